#!/usr/bin/env bash
# The screenshot gallery: window runs of the sample game under a virtual display, each driven by an input script,
# into docs/screens/ (or --out DIR): the update screen while it loads, the title, the first start's tutorial mask over
# the lobby's "出发", the lobby after "出发" with a turn of its carousel, its reward strip on page 2, its loop button turned
# once and the diamond hovered, and the switch screen after "切换账号". --sdk adds the SDK dialogs (scripts/sdk-screens.sh).
# Names given after the options draw only those pictures. ORVANE_DLL runs a given orvane.dll instead of building one.
set -euo pipefail
cd "$(dirname "$0")/.."

out=docs/screens
sdk=0
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    --sdk) sdk=1; shift ;;
    *) break ;;
  esac
done
wanted=("$@")

orvane=${ORVANE_DLL:-}
if [ -z "$orvane" ]; then
  dotnet build src/Host -c Release -nologo -clp:ErrorsOnly
  orvane=src/Host/bin/Release/net10.0/orvane.dll
fi
orvane=$(realpath "$orvane")
mkdir -p "$out"
out=$(realpath "$out")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# shot NAME SCRIPT: the script's last frame takes the picture and ends the run.
shot() {
  local name=$1 script=$2
  if [ ${#wanted[@]} -gt 0 ] && [[ ! " ${wanted[*]} " == *" $name "* ]]; then return; fi
  mkdir -p "$work/$name"
  printf '%s\n' "$script" > "$work/$name/in.txt"
  (cd "$work/$name" && xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
    dotnet "$orvane" run --data data --input in.txt --screenshot "$out/$name.png" > run.log 2>&1) \
    || { cat "$work/$name/run.log"; exit 1; }
  echo "$out/$name.png"
}

# The update screen is up from the first frames until the title replaces it.
shot update "frame 3 quit"
shot title "frame 150 quit"
# A first start shows the tutorial mask over "出发"; the lobby's picture presses it first.
shot tutorial "frame 150 click 640 420
frame 190 quit"
shot lobby "frame 150 click 640 420
frame 175 click 1160 670
frame 200 click 220 580
frame 210 drag 470 84 330 84 10
frame 230 click 235 400
frame 240 move 411 374
frame 300 quit"
# "切换账号" in the title's top-right corner; the switch screen shows while the new Lua world boots.
shot switch "frame 150 click 1136 56
frame 158 quit"

if [ "$sdk" = 1 ]; then bash scripts/sdk-screens.sh; fi
