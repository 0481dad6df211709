#!/usr/bin/env bash
# Runs every test; the window tests run under a virtual X display.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build Seram.slnx -c Debug --nologo -v q
if command -v xvfb-run >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Seram.slnx --no-build --nologo -v q
fi
exec dotnet test Seram.slnx --no-build --nologo -v q
