#!/usr/bin/env bash
# Runs every test project of the solution and ends with one plain summary line.
# Desktop tests open a real window, so the run goes under a virtual X server when
# no display is present and xvfb-run is installed.
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
log=$(mktemp)
runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  runner=(xvfb-run -a -s "-screen 0 1280x1024x24")
fi
"${runner[@]}" dotnet test Brackenleap.sln --nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# Each test project prints one result line such as
#   Passed!  - Failed:     0, Passed:    12, Skipped:     0, Total:    12, Duration: 1 s
summary=$(awk '
  /(Passed|Failed)! +- +Failed:/ {
    for (i = 1; i <= NF; i++) {
      gsub(",", "", $(i+1))
      if ($i == "Failed:")  f += $(i+1)
      if ($i == "Passed:")  p += $(i+1)
      if ($i == "Skipped:") s += $(i+1)
    }
    seen = 1
  }
  END {
    if (!seen) { print "0 passed, 0 failed"; exit }
    line = p " passed, " f " failed"
    if (s > 0) line = line ", " s " skipped"
    print line
  }' "$log")
rm -f "$log"
if [ "$status" -ne 0 ] && [ "${summary#* passed, 0 failed}" != "$summary" ]; then
  # The build or a test host failed without a failing test to count.
  summary="${summary%% passed*} passed, 1 failed"
fi
echo "$summary"
exit "$status"
