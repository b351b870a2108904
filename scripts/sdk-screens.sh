#!/usr/bin/env bash
# Window screenshots of the SDK stand-ins' dialogs into docs/screens/: Pellam's privacy agreement at
# start, a publisher's login and its payment, each from a default run (dev CDN) in a real window
# under a virtual display. The dialogs wait for a click, so the last frame of each run shows one.
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Host -c Release -nologo -clp:ErrorsOnly
orvane=src/Host/bin/Release/net10.0/orvane.dll
out=docs/screens
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# shot NAME FRAMES [VAR=VALUE ...] -- ORVANE OPTIONS
shot() {
  local name=$1 frames=$2
  shift 2
  local vars=()
  while [ "$1" != "--" ]; do vars+=("$1"); shift; done
  shift
  mkdir -p "$work/$name/persistent"
  [ -n "${SETTINGS:-}" ] && printf '%s' "$SETTINGS" > "$work/$name/persistent/PublisherSDK.json"
  env "${vars[@]}" xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
    dotnet "$orvane" run --data "$work/$name" --frames "$frames" --screenshot "$out/$name.png" "$@" > "$work/$name.log" 2>&1 \
    || { cat "$work/$name.log"; exit 1; }
  echo "$out/$name.png"
}

SETTINGS='' shot pellam-privacy 240 -- --login-platform pellam
SETTINGS='' shot ostrel-login 600 ORVANE_AUTO_LOGIN=1 -- --login-platform ostrel
# The login is answered at once so that the payment's dialog is the one on screen.
SETTINGS='{ "answers": { "login": { "kind": "Succeed" } } }' shot ostrel-payment 600 ORVANE_AUTO_LOGIN=pay -- --login-platform ostrel
