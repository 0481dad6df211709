#!/usr/bin/env bash
# Runs every test; the window tests run under a virtual X display. Ends with one total line.
set -uo pipefail
cd "$(dirname "$0")"
dotnet build Seram.slnx -c Debug --nologo -v q || exit 1
run=(dotnet test Seram.slnx --no-build --nologo -v q)
if command -v xvfb-run >/dev/null 2>&1 && [ -z "${DISPLAY:-}" ]; then
  run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}")
fi
log=$(mktemp)
"${run[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
# A crashed test host still ends its summary with "Failed: 0": count every aborted run as a failure.
aborted=$(grep -c 'test run was aborted' "$log" || true)
failed=$((failed + aborted))
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
