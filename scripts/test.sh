#!/usr/bin/env bash
# The project's one test command: installs what the tests need on a fresh Debian machine,
# runs every test project, then the window tests under a virtual display.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh

dotnet build Orvane.slnx -c Release -nologo -clp:ErrorsOnly
# Window tests need a display; xvfb-run gives them one (they are skipped when no display exists).
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Orvane.slnx -c Release --no-build -nologo --logger "console;verbosity=minimal"
