#!/usr/bin/env bash
# Inside a display: starts the art and font scene, presses Esc (the window must stay open), then asks the
# window to close as a window manager's close button does, and checks that the scene heard pause, then quit,
# and that the game ended normally. Then the same for a SIGTERM (a logout or a plain kill): the game closes
# as from its close button. Called by tools/desktop-check.sh; needs python3-xlib.
set -euo pipefail
out="$1"; shift
log="$out/close.log"
source "$(dirname "$0")/desktop-common.sh"

start() {
  rm -f "$log"
  "$@" --demo --data-dir "$out/data-close" --frames 100000 --pointer-log "$log" &
  pid=$!
  trap 'kill -KILL "$pid" 2>/dev/null || true' EXIT
  wid=$(timeout 20 xdotool search --sync --name '^Tenvale$' | head -1)
  wait_for '^ready'   # written after the first frame
}

# Checks that the game ended normally, its last notices being pause, then quit.
ended_saving() {
  ended "$@"
  notices=$(grep '^notice' "$log" | tail -2 | tr '\n' ' ')
  [ "$notices" = "notice pause True notice quit " ] || { echo "close: after $1 expected pause then quit, heard: $notices" >&2; cat "$log" >&2; exit 1; }
}

start "$@"
xdotool key --window "$wid" Escape
sleep 0.5
kill -0 "$pid" 2>/dev/null || { echo "close: Esc closed the window" >&2; exit 1; }
ended_saving "closing the window" "$wid"
echo "close: Esc kept the window; closing it gave pause, then quit"

start "$@"
kill -TERM "$pid"
ended_saving "SIGTERM"
echo "close: SIGTERM gave pause, then quit"
