#!/usr/bin/env bash
# The update fault runs of the reliability suite, many times over: each run serves one of two releases
# from the dev CDN with random faults (server errors, cut bodies, flipped bytes, delays, dropped
# connections), kills the player at a random moment, then checks a clean run. Prints how many runs
# ended in each outcome; any outcome but "new set committed" and "old set kept" fails the soak.
#   bench/soak.sh                  1,000 runs, the suite's seed
#   bench/soak.sh --runs 50        fewer runs
#   bench/soak.sh --seed 7         another sequence of faults and kill moments
# About four seconds a run; not part of CI (the suite runs twenty of them).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
runs=1000
seed=""
while [[ $# -gt 0 ]]; do
  case "$1" in
    --runs) runs="$2"; shift 2 ;;
    --seed) seed="$2"; shift 2 ;;
    -h|--help) sed -n '2,9p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "soak.sh: unknown option $1 (try --help)" >&2; exit 2 ;;
  esac
done
if ! [[ "$runs" =~ ^[1-9][0-9]*$ ]] || { [[ -n "$seed" ]] && ! [[ "$seed" =~ ^[1-9][0-9]*$ ]]; }; then
  echo "soak.sh: --runs and --seed take positive whole numbers" >&2
  exit 2
fi

report=$(mktemp)
trap 'rm -f "$report"' EXIT
dotnet build -c Release "$here/../tests/EndToEnd.Tests/EndToEnd.Tests.csproj" -nologo -v quiet -clp:ErrorsOnly
status=0
ORVANE_FAULT_RUNS="$runs" ORVANE_FAULT_SEED="$seed" ORVANE_FAULT_REPORT="$report" \
  dotnet test "$here/../tests/EndToEnd.Tests/EndToEnd.Tests.csproj" -c Release --no-build -nologo \
    --filter "FullyQualifiedName~EndToEnd.Tests.Reliability.UpdateFaultRunTests" --logger "console;verbosity=minimal" || status=$?
echo
if [[ -s "$report" ]]; then
  cat "$report"
else
  echo "soak.sh: the fault runs ended before writing their counts" >&2
  status=1
fi
exit $status
