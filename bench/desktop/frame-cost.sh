#!/usr/bin/env bash
# The window's frame cost beside an empty MonoGame window with the same settings, in one display and one run.
# It runs the empty window (of the first build directory given; default: the Release build of src/Tenvale.Desktop),
# then for each build directory the game standing still and the game with a tray piece dragged in circles, each for 5 s after a 3 s warm-up,
# and prints the process's CPU (in cores, from /proc) and the game's own --stats line.
# --size WxH sets the window (default 540x960; the drag scales with the width).
#   xvfb-run -a -s "-screen 0 1920x2048x24" bench/desktop/frame-cost.sh [--no-vsync] [--size WxH] [BUILD_DIR...]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
extra=()
k=1
if [ "${1:-}" = "--no-vsync" ]; then extra+=(--no-vsync); shift; fi
if [ "${1:-}" = "--size" ]; then extra+=(--size "$2"); k=$(( ${2%x*} / 540 )); shift 2; fi
builds=("$@")
[ ${#builds[@]} -gt 0 ] || builds=("$here/../../src/Tenvale.Desktop/bin/Release/net10.0")
tick=$(getconf CLK_TCK)
seed=$(mktemp -d)

cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; }
cores() { awk -v a="$1" -v b="$2" -v t="$tick" -v s="$3" 'BEGIN { printf "%.2f", (b - a) / t / s }'; }

run() {  # label build drag(0/1) args...
  local label="$1" build="$2" drag="$3"; shift 3
  local data; data=$(mktemp -d); cp -r "$seed/." "$data/"
  "$build/Tenvale.Desktop" --data-dir "$data" --stats ${extra[@]+"${extra[@]}"} "$@" 2>"$data/err" &
  local pid=$!
  local wid; wid=$(timeout 20 xdotool search --sync --name '^Tenvale$' | head -1)
  sleep 3
  local a; a=$(cpu "$pid"); sleep 5; local b; b=$(cpu "$pid")
  local line="$label: standing $(cores "$a" "$b" 5) cores"
  if [ "$drag" = 1 ]; then
    xdotool mousemove --window "$wid" $((202 * k)) $((815 * k)); sleep 0.1; xdotool mousedown 1; sleep 0.1
    a=$(cpu "$pid")
    local end=$((SECONDS + 5)) n=0
    while [ $SECONDS -lt $end ]; do
      xdotool mousemove --window "$wid" $(((270 + (n % 8 - 4) * 40) * k)) $(((400 + (n / 8 % 4) * 60) * k)); sleep 0.016; n=$((n + 1))
    done
    b=$(cpu "$pid")
    xdotool mousemove --window "$wid" $((202 * k)) $((815 * k)); sleep 0.1; xdotool mouseup 1
    line="$line, dragging $(cores "$a" "$b" 5) cores"
  fi
  kill -TERM "$pid"; wait "$pid" || true
  echo "$line"
  grep '^stats:' "$data/err" | sed 's/^/    /' || true
  rm -rf "$data"
}

# One saved game for every run, so each draws the same board and tray.
"${builds[0]}/Tenvale.Desktop" --data-dir "$seed" --frames 30 2>/dev/null
run "empty window ($(basename "$(dirname "${builds[0]}")")/$(basename "${builds[0]}"))" "${builds[0]}" 0 --empty-window
for build in "${builds[@]}"; do
  run "game $build" "$build" 1
done
rm -rf "$seed"
