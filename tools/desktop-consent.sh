#!/usr/bin/env bash
# Inside a display: a first start on a fresh data folder (the default region asks) shows the local consent form;
# "Do not consent" is clicked with the mouse and the answer must reach the plug-in's state file (status 3,
# purpose 1 refused). Called by tools/desktop-check.sh.
set -euo pipefail
out="$1"; shift
game=("$@")
source "$(dirname "$0")/desktop-common.sh"
data="$out/data-consent"
log="$out/consent.log"
rm -rf "$data" "$log"
"${game[@]}" --data-dir "$data" --size 540x960 --frames 100000 --pointer-log "$log" &
pid=$!
trap 'kill -KILL "$pid" 2>/dev/null || true' EXIT
wid=$(timeout 20 xdotool search --sync --name '^Tenvale$' | head -1)
wait_for '^settled'
# "Do not consent" at 540x960.
xdotool mousemove --window "$wid" 270 662
wait_for '^window move'
xdotool mousedown 1
wait_for '^window down'
sleep 0.05
xdotool mouseup 1
wait_for '^window up'
for _ in $(seq 100); do [ -s "$data/consent/cmp-state.json" ] && break; sleep 0.05; done
ended "closing the window" "$wid"
/usr/bin/python3 - "$data/consent/cmp-state.json" <<'PY'
import json, sys
s = json.load(open(sys.argv[1]))
if s.get("status") != 3 or not s.get("purposeConsents", "").startswith("0"):
    sys.exit(f"consent: the form's answer was not kept: {s}")
PY
echo "consent: the form was answered with the mouse and kept"
