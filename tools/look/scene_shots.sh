#!/usr/bin/env bash
# Screenshots every playable scene (content/scenes/SceneN.yaml) at its start point, under a
# virtual display at 1280x720 and the default brightness, and prints each frame's mean luminance
# and its spread (Rec. 709 luma, 0-255). A scene below 14 mean or 8 spread is marked LOW.
#   tools/look/scene_shots.sh [OUT_DIR] [SCENE...]     (default OUT_DIR: /tmp/seram-shots)
# Exit status 1 when any scene is LOW or could not be shot.
set -uo pipefail
cd "$(dirname "$0")/../.."
out=${1:-/tmp/seram-shots}
shift || true
mkdir -p "$out"
dotnet build src/Desktop -c Release --nologo -v q >/dev/null || exit 1
exe=src/Desktop/bin/Release/net10.0/seram.dll
if [ $# -gt 0 ]; then scenes=("$@"); else
  mapfile -t scenes < <(ls content/scenes | sed -n 's/^\(Scene[0-9][0-9]*\)\.yaml$/\1/p' | sort -V)
fi
# After the spawner has placed the player (0.5 s) and the loading cover has gone (1.5 s).
script=$(mktemp)
status=0
printf '%-8s %6s %6s\n' scene mean spread
for s in "${scenes[@]}"; do
  printf 'wait 2\nscreenshot %s/%s.png\n' "$out" "$s" > "$script"
  data=$(mktemp -d)
  if ! xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --scene "$s" --script "$script" --data-dir "$data" >"$data/out.txt" 2>&1 \
     || [ ! -f "$out/$s.png" ]; then
    printf '%-8s %6s %6s  FAILED (%s)\n' "$s" - - "$data/out.txt"; status=1; continue
  fi
  read -r mean sd < <(convert "$out/$s.png" -grayscale Rec709Luma -format "%[fx:mean*255] %[fx:standard_deviation*255]\n" info:)
  verdict=$(awk -v m="$mean" -v d="$sd" 'BEGIN { print (m >= 14 && d >= 8) ? "ok" : "LOW" }')
  [ "$verdict" = ok ] || status=1
  printf '%-8s %6.1f %6.1f  %s\n' "$s" "$mean" "$sd" "$verdict"
  rm -rf "$data"
done
rm -f "$script"
exit $status
