#!/usr/bin/env bash
# Builds the benchmarks in Release and prints the headline table of the project's goals.
#   bench/run.sh            short job (about ten minutes)
#   bench/run.sh --quick    fewer, shorter iterations (about three minutes; rougher numbers)
# Without a display the window case is measured under xvfb-run when it is installed.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here"
dotnet build -c Release "$here/Bench.csproj" -nologo -v quiet
# The start-up rows compare the plain build with the ready-to-run publish a player would get.
dotnet publish -c Release --use-current-runtime "$here/../src/Host/Host.csproj" -o "$here/bin/orvane-published" -nologo -v quiet
export ORVANE_BENCH_PUBLISHED="$here/bin/orvane-published"
run=(dotnet run -c Release --no-build --project "$here/Bench.csproj" -- headline "$@")
if [[ -z "${DISPLAY:-}" && "$(uname)" == Linux ]] && command -v xvfb-run >/dev/null; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"
fi
exec "${run[@]}"
