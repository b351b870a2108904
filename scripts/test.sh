#!/usr/bin/env bash
# The project's one test command: installs what the tests need on a fresh Debian machine,
# builds everything, runs every test project (window tests under a virtual display), and
# ends with one summary line.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh

dotnet build Orvane.slnx -c Release -nologo -clp:ErrorsOnly

log=$(mktemp)
# The runs' protoc cache goes to a folder of this test run, not the user's cache.
export ORVANE_CACHE_DIR=$(mktemp -d)
trap 'rm -rf "$log" "$ORVANE_CACHE_DIR"' EXIT
status=0
# Window tests need a display; xvfb-run gives them one (they skip themselves when none exists).
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
  dotnet test Orvane.slnx -c Release --no-build -nologo --logger "console;verbosity=minimal" 2>&1 | tee "$log" || status=$?

# dotnet prints one result line per test assembly; add them up into the usual closing line.
awk '/(Passed|Failed)! +- Failed: / {
       gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
