#!/usr/bin/env bash
# Inside a display: starts the art and font scene (--demo) at 540x960, drags its middle tray piece with the
# mouse from window pixel (270, 625) up to (270, 300) and checks the pointer log. Called by tools/desktop-check.sh.
set -euo pipefail
out="$1"; shift
log="$out/pointer.log"
"$@" --demo --data-dir "$out/data-drag" --size 540x960 --frames 100000 --pointer-log "$log" &
pid=$!
trap 'kill -KILL "$pid" 2>/dev/null || true' EXIT
source "$(dirname "$0")/desktop-common.sh"
wid=$(timeout 20 xdotool search --sync --name '^Tenvale$' | head -1)
wait_for '^ready'   # the scene writes "ready" on its first frame
xdotool mousemove --window "$wid" 270 625
sleep 0.2
xdotool mousedown 1
wait_for '^press '
for y in 600 560 500 440 380 330 300; do xdotool mousemove --window "$wid" 270 "$y"; sleep 0.05; done
wait_for '^drag [^ ]+ 15[0-9][0-9]\.'   # the last move: window y 300 is canvas y 1518
xdotool mouseup 1
wait_for '^release '
ended "closing the window" "$wid"
cat "$log"
# At 540x960 a canvas unit is 540/1242 pixels: window (270, 625) is canvas (621, 770.5), (270, 300) is (621, 1518).
python3 - "$log" <<'PY'
import sys
lines = [l.split() for l in open(sys.argv[1]) if l.strip() and not l.startswith(('ready', 'notice', 'window'))]
kinds = [l[0] for l in lines]
def first(kind):
    for l in lines:
        if l[0] == kind:
            return float(l[1]), float(l[2])
    sys.exit(f"drag: no {kind} event (got {kinds})")
def near(p, x, y, what):
    if abs(p[0] - x) > 6 or abs(p[1] - y) > 6:
        sys.exit(f"drag: {what} at {p}, expected near ({x}, {y})")
order = [k for k in ('press', 'dragstart', 'drag', 'release', 'dragend') if k in kinds]
if order[:4] != ['press', 'dragstart', 'drag', 'release'] or kinds.index('press') > kinds.index('dragstart') or kinds.index('dragstart') > kinds.index('drag') or kinds.index('drag') > kinds.index('release'):
    sys.exit(f"drag: events out of order: {kinds}")
near(first('press'), 621, 770.5, 'press')
rel = [l for l in lines if l[0] == 'release'][-1]
near((float(rel[1]), float(rel[2])), 621, 1518, 'release')
print(f"drag: arrived as {' '.join(dict.fromkeys(kinds))}")
PY
