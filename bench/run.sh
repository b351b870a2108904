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
# The fresh-process update rows fetch from nginx, as a CDN would serve; without it they use the dev CDN and say so.
if ! command -v nginx >/dev/null && [[ ! -x /usr/sbin/nginx ]] && [[ "$(id -u)" == 0 ]] && command -v apt-get >/dev/null; then
  DEBIAN_FRONTEND=noninteractive apt-get install -y -q nginx-light >/dev/null || echo "run.sh: nginx could not be installed; the update rows use the dev CDN" >&2
fi
run=(dotnet run -c Release --no-build --project "$here/Bench.csproj" -- headline "$@")
if [[ -z "${DISPLAY:-}" && "$(uname)" == Linux ]] && command -v xvfb-run >/dev/null; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"
fi
exec "${run[@]}"
