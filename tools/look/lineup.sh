#!/usr/bin/env bash
# The figures' lineup ("TestLineup"): every figure from ten metres and from one under the torch,
# shot in the window under a virtual display at 1280x720, and two sheets of them:
# OUT_DIR/far.png (the middle of each ten-metre picture, where the figure stands) and
# OUT_DIR/near.png (the head and shoulders of each one-metre picture).
#   tools/look/lineup.sh [OUT_DIR]     (default /tmp/seram-lineup; NO_BUILD=1 skips the Release build,
#   EXE=PATH/seram.dll runs another build)
set -uo pipefail
shopt -s nullglob
cd "$(dirname "$0")/../.."
out=${1:-/tmp/seram-lineup}
mkdir -p "$out"
rm -f "$out"/s*.png "$out/far.png" "$out/near.png"
[ -n "${NO_BUILD:-}" ] || dotnet build src/Desktop -c Release --nologo -v q >/dev/null || exit 1
exe=${EXE:-src/Desktop/bin/Release/net10.0/seram.dll}
names=(kuntilanak pocong kuyang nenek nenek_crawl dargo oldman)
script=$(mktemp)
# The scene's camera holds each place for a second: the group, seven at 10 m, seven at 1 m.
{
  printf 'wait 2.5\n'
  for i in $(seq 0 14); do printf 'screenshot %s/s%02d.png\nwait 1\n' "$out" "$i"; done
} > "$script"
data=$(mktemp -d)
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --scene TestLineup --script "$script" --data-dir "$data" >"$data/out.txt" 2>&1 \
  || { echo "run failed: $data/out.txt"; tail -5 "$data/out.txt"; exit 1; }
rm -f "$script"
far=() near=()
for i in $(seq 0 6); do
  convert "$out/s$(printf %02d $((i + 1))).png" -gravity center -crop 400x300+0-20 +repage "$out/far-${names[$i]}.png"
  far+=(-label "${names[$i]} 10 m" "$out/far-${names[$i]}.png")
  # The one-metre pictures cropped to the head and shoulders.
  convert "$out/s$(printf %02d $((i + 8))).png" -crop 600x540+340+0 +repage "$out/near-${names[$i]}.png"
  near+=(-label "${names[$i]} 1 m" "$out/near-${names[$i]}.png")
done
montage "${far[@]}" -tile 7x -geometry 200x150+2+2 -background black -fill white "$out/far.png"
montage "${near[@]}" -tile 7x -geometry 300x270+2+2 -background black -fill white "$out/near.png"
echo "$out/far.png $out/near.png ($out/s00.png: all of them from 10 m)"
