#!/bin/bash
# A first launch as a player makes it: the window with no script on a fresh data folder,
# driven by xdotool. Run under a virtual display:
#   xvfb-run -a -s "-screen 0 1280x720x24" tests/play/first-launch.sh "$(mktemp -d)"
# Pictures: /tmp/fh-1.png (brightness screen), /tmp/fh-2.png (main menu), /tmp/fh-3.png (Esc
# right after Scene0 starts); read them with tesseract. Needs a build (./test.sh or dotnet build).
set -u
d=$1
cd "$(dirname "$0")/../.."
dotnet run --no-build --project src/Desktop -- --data-dir $d > $d/out.txt 2>&1 &
pid=$!
sleep 8
import -window root /tmp/fh-1.png
xdotool search --name Seram windowfocus --sync key --delay 0 Return
sleep 7
import -window root /tmp/fh-2.png
xdotool search --name Seram windowfocus --sync key --delay 0 Tab
sleep 0.3
xdotool search --name Seram windowfocus --sync key --delay 0 Return
sleep 0.5
sleep 0.1; xdotool search --name Seram windowfocus --sync key --delay 0 Escape
sleep 0.3
import -window root /tmp/fh-3.png
sleep 1
kill $pid
