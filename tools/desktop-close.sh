#!/usr/bin/env bash
# Inside a display: starts the art and font scene, presses Esc (the window must stay open), then asks the
# window to close as a window manager's close button does, and checks that the scene heard pause, then quit,
# and that the game ended normally. Called by tools/desktop-check.sh; needs python3-xlib.
set -euo pipefail
out="$1"; shift
log="$out/close.log"
rm -f "$log"
"$@" --demo --data-dir "$out/data-close" --frames 100000 --pointer-log "$log" &
pid=$!
trap 'kill "$pid" 2>/dev/null || true' EXIT
wid=$(timeout 20 xdotool search --sync --name '^Tenvale$' | head -1)
for _ in $(seq 100); do [ -s "$log" ] && break; sleep 0.1; done
xdotool key --window "$wid" Escape
sleep 0.5
kill -0 "$pid" 2>/dev/null || { echo "close: Esc closed the window" >&2; exit 1; }
/usr/bin/python3 "$(dirname "$0")/x-close-window.py" "$wid"
for _ in $(seq 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
trap - EXIT
kill -0 "$pid" 2>/dev/null && { kill "$pid"; echo "close: the window did not close" >&2; exit 1; }
wait "$pid" || { echo "close: the game failed on closing" >&2; exit 1; }
notices=$(grep '^notice' "$log" | tail -2 | tr '\n' ' ')
[ "$notices" = "notice pause True notice quit " ] || { echo "close: expected pause then quit, heard: $notices" >&2; cat "$log" >&2; exit 1; }
echo "close: Esc kept the window; closing it gave pause, then quit"
