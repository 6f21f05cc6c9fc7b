#!/usr/bin/env bash
# Launch to first frame of each build directory given, beside the empty window of the first, in turns in one
# display (N rounds, default 5), from the game's --stats line. Every game run starts on the same saved game.
#   xvfb-run -a -s "-screen 0 1280x1024x24" bench/desktop/first-frame.sh [-n N] BUILD_DIR...
set -euo pipefail
rounds=5
if [ "${1:-}" = "-n" ]; then rounds="$2"; shift 2; fi
[ $# -gt 0 ] || { echo "usage: $0 [-n N] BUILD_DIR..." >&2; exit 2; }
seed=$(mktemp -d)
"$1/Tenvale.Desktop" --data-dir "$seed" --frames 30 2>/dev/null
first() {  # build args...
  local build="$1"; shift
  local data; data=$(mktemp -d); cp -r "$seed/." "$data/"
  "$build/Tenvale.Desktop" --data-dir "$data" --frames 3 --stats "$@" 2>&1 | sed -n 's/^stats: first frame \([0-9]*\) ms.*/\1/p'
  rm -rf "$data"
}
declare -A times
for _ in $(seq "$rounds"); do
  times[empty]+="$(first "$1" --empty-window) "
  for b in "$@"; do times[$b]+="$(first "$b") "; done
done
for k in empty "$@"; do
  median=$(printf '%s\n' ${times[$k]} | sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }')
  echo "$k: median $median ms (${times[$k]}ms)"
done
rm -rf "$seed"
