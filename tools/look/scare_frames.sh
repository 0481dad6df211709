#!/usr/bin/env bash
# Frames of a scare, one every STEP seconds of game time, shot in the window under a virtual
# display at 1280x720, plus a contact sheet of them all (sheet.png), to see the motion frame by frame.
#   tools/look/scare_frames.sh SCENE [OUT_DIR] [STEP] [SECONDS] [START]
#   defaults: OUT_DIR /tmp/seram-scare/SCENE, STEP 0.1, SECONDS 3, START 0 (game seconds to wait first)
#   NO_BUILD=1 skips the Release build (when several run at once); EXE=PATH/seram.dll runs another build.
#   PRE='walk-to KuyangTrigger' runs script lines first (\n between lines), to reach an in-scene scare.
set -uo pipefail
shopt -s nullglob
cd "$(dirname "$0")/../.."
scene=${1:?scene name}
out=${2:-/tmp/seram-scare/$scene}
step=${3:-0.1}
seconds=${4:-3}
start=${5:-0}
mkdir -p "$out"
rm -f "$out"/f*.png "$out/sheet.png"
[ -n "${NO_BUILD:-}" ] || dotnet build src/Desktop -c Release --nologo -v q >/dev/null || exit 1
exe=${EXE:-src/Desktop/bin/Release/net10.0/seram.dll}
script=$(mktemp)
n=$(awk -v s="$seconds" -v d="$step" 'BEGIN { printf "%d", s / d + 0.5 }')
{
  [ -n "${PRE:-}" ] && printf '%b\n' "$PRE"
  awk -v t="$start" 'BEGIN { if (t > 0) printf "wait %s\n", t }'
  for i in $(seq 0 "$n"); do
    printf 'screenshot %s/f%03d.png\nwait %s\n' "$out" "$i" "$step"
  done
} > "$script"
data=$(mktemp -d)
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --scene "$scene" --script "$script" --data-dir "$data" >"$data/out.txt" 2>&1
status=$?
[ $status -eq 0 ] || { echo "run failed ($status): $data/out.txt"; tail -5 "$data/out.txt"; }
labels=()
for f in "$out"/f*.png; do
  i=$(basename "$f" .png); i=${i#f}
  labels+=(-label "$(awk -v s="$start" -v i="$((10#$i))" -v d="$step" 'BEGIN { printf "%.1f s", s + i * d }')" "$f")
done
montage "${labels[@]}" -tile 6x -geometry 320x180+2+2 -background black -fill white "$out/sheet.png" 2>/dev/null
echo "$out/sheet.png ($((n + 1)) frames)"
rm -f "$script"
