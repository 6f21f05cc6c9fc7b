#!/usr/bin/env bash
# What the window's game thread allocates per frame, phase by phase, in one run of the classic game: standing still,
# two drags of a single cell (each moved in circles for 2 s, then dropped into the last gap of a line), the clears
# that follow and, after the second, the game over (the squares left in the tray and the hold fit nowhere: the
# no-space text, the grey board, the revive offer). The first drag and clear warm up; the second are the warmed-up
# figures (but for a sound heard for the first time); the game over is the run's first. Before it, an empty MonoGame window
# with the same settings shows what MonoGame's own loop allocates. Prints bytes per frame (whole frame and our own
# update and draw) and the most in one frame, per phase, from the game's --alloc-log.
#   xvfb-run -a -s "-screen 0 1280x1024x24" bench/desktop/frame-alloc.sh [BUILD_DIR]
set -euo pipefail
# The sound plays on OpenAL's null device, so that every run measures the same sound path with or without a sound card.
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
here="$(cd "$(dirname "$0")" && pwd)"
build="${1:-$here/../../src/Tenvale.Desktop/bin/Release/net10.0}"
game="$build/Tenvale.Desktop"
work=$(mktemp -d)
trap 'if [ -n "${FRAME_ALLOC_KEEP:-}" ]; then cp "$work"/*.log "$work/data/log.txt" "$FRAME_ALLOC_KEEP"/; fi; rm -rf "$work"' EXIT

summary() {  # LOG: one line per phase (phases change where the button goes down or up)
  awk -v names="standing (from 2 s on),drag A,drop and clear A (4 s),drag B,drop and clear B and the game over (4 s),the revive offer shown (6 s)" '
    BEGIN { n = split(names, name, ","); seg = 1; was = "" }
    /^#/ { next }
    $1 <= 120 { was = $4; next }         # the start, the first draws and the deal
    { if ($4 != was) { seg++; was = $4 }
      if (seg == 5 && f[5] >= 240) seg = 6   # the game over comes once the clear is over
      w[seg] += $2; o[seg] += $3; f[seg]++; if ($2 > m[seg]) m[seg] = $2 }
    END { for (s = 1; s <= seg && s <= n; s++) if (f[s] > 0)
      printf "  %-48s %5d frames, %7.1f B/frame (ours %7.1f), at most %d B in one\n", name[s], f[s], w[s] / f[s], o[s] / f[s], m[s] }' "$1"
}

echo "empty window (MonoGame's loop alone), 5 s:"
"$game" --empty-window --alloc-log "$work/empty.log" --frames 360 2>/dev/null
awk '!/^#/ && $1 > 120 { w += $2; f++; if ($2 > m) m = $2 } END { printf "  %-48s %5d frames, %7.1f B/frame, at most %d B in one\n", "standing (from 2 s on)", f, w / f, m }' "$work/empty.log"

# A saved game with a full board but for three cells, and three single cells in the tray.
mkdir -p "$work/data"
printf '{"consent.region":"other"}\n' > "$work/data/services.json"
"$game" --data-dir "$work/data" --size 540x960 --frames 120 >/dev/null 2>&1
rm -f "$work/data/"*.bak
/usr/bin/python3 "$here/clear-seed.py" "$work/data/settings.json"

"$game" --data-dir "$work/data" --size 540x960 --stats --alloc-log "$work/game.log" 2>"$work/err" &
pid=$!
wid=$(timeout 20 xdotool search --sync --name '^Tenvale$' | head -1)
sleep 5   # start, deal and the board's entrance are over
drag() {  # SLOT_X GOAL_X GOAL_Y: the pointer's goal; the lifted cell rides 140 px above it
  xdotool mousemove --window "$wid" "$1" 815; sleep 0.3; xdotool mousedown 1; sleep 0.1
  local end=$((SECONDS + 2)) n=0
  while [ $SECONDS -lt $end ]; do
    xdotool mousemove --window "$wid" $((270 + (n % 8 - 4) * 30)) $((600 + (n / 8 % 4) * 30)); sleep 0.016; n=$((n + 1))
  done
  xdotool mousemove --window "$wid" "$2" "$3"; sleep 0.3; xdotool mouseup 1
  sleep 4
}
drag 69 40 287
drag 202 270 517
sleep 6
kill -TERM "$pid"; wait "$pid" || true
echo "game:"
summary "$work/game.log"
grep '^stats:' "$work/err" | sed 's/^/  /' || true
/usr/bin/python3 - "$work/data/settings.json" <<'PY'
import json, sys
d = json.load(open(sys.argv[1]))
g = json.loads(d["strings"].get("tempDataKey", "{}"))
print("  saved on closing: score", g.get("Socre"), "|", len(g.get("mlistBlockInfo", [])), "cells on the board")
PY
