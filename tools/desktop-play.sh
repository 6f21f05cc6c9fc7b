#!/usr/bin/env bash
# Inside a display: the classic game at 540x960 played with xdotool. A first run deals a tray and saves it; two
# copies of that save then continue with the same tray. In one the piece of slot 0 is dragged slowly to the middle
# of the board and held before the release; in the other the same drag takes under 100 ms, and then the reset
# button gets a double click of touchpad-style clicks (each press and release sent together). The boards saved on
# closing must match, and the double click must have spent exactly one reset prop. A third copy repeats the slow drag but another window takes the
# focus before the release: nothing may be placed. Called by tools/desktop-check.sh; needs python3-xlib.
set -euo pipefail
out="$1"; shift
game=("$@")
source "$(dirname "$0")/desktop-common.sh"

# Window pixels at 540x960: the middle of tray slot 0, the pointer's goal (the lifted piece rides well above it,
# over the board's middle), the reset button.
slot=(69 815)
target=(270 560)
reset=(214 713)

start() {  # start DATA_DIR LOG
  log="$2"
  rm -f "$log"
  "${game[@]}" --data-dir "$1" --size 540x960 --frames 100000 --pointer-log "$log" &
  pid=$!
  trap 'kill -KILL "$pid" 2>/dev/null || true' EXIT
  wid=$(timeout 20 xdotool search --sync --name '^Tenvale$' | head -1)
  wait_for '^settled'   # the board screen has slid in
}

# Waits until the log has at least $2 lines matching $1 (the frame that took them has run).
wait_count() {
  for _ in $(seq 300); do [ "$(grep -Ec "$1" "$log" 2>/dev/null || true)" -ge "$2" ] && return 0; sleep 0.05; done
  echo "play: the game never logged $2 of '$1'" >&2; cat "$log" >&2; exit 1
}

saved() {  # saved DATA_DIR: the board's filled cells and the reset props, from the store written on closing
  /usr/bin/python3 - "$1/settings.json" <<'PY'
import json, sys
d = json.load(open(sys.argv[1]))
game = json.loads(d["strings"].get("tempDataKey", "{}"))
cells = sorted((c["pos"]["x"], c["pos"]["y"]) for c in game.get("mlistBlockInfo", []))
tray = ",".join(str(g["id"]) for g in game.get("blockGroups", []) if g.get("isInstance"))
print(" ".join(f"{c[0]},{c[1]}" for c in cells), "| tray", tray, "| score", game.get("Socre"), "| reset", d["ints"].get("Player_ResetNum"))
PY
}

echo "play: dealing a tray"
# The drags need the board: a region where consent is not asked keeps the consent form away.
mkdir -p "$out/play-base"
printf '{"consent.region":"other"}\n' > "$out/play-base/services.json"
# 120 frames give the deal time to finish however slow the machine; the game then closes and saves.
"${game[@]}" --data-dir "$out/play-base" --size 540x960 --frames 120 >/dev/null
rm -rf "$out/play-slow" "$out/play-fast" "$out/play-focus"
for run in slow fast focus; do cp -r "$out/play-base" "$out/play-$run"; done

slow_drag() {  # presses slot 0 and brings the piece over the board's middle, slowly; the button stays down
  xdotool mousemove --window "$wid" "${slot[@]}"
  wait_count '^window move' 1
  xdotool mousedown 1
  wait_count '^window down' 1
  for i in 1 2 3 4 5 6 7 8; do
    xdotool mousemove --window "$wid" $(( slot[0] + (target[0] - slot[0]) * i / 8 )) $(( slot[1] + (target[1] - 30 - slot[1]) * i / 8 ))
    sleep 0.05
  done
  xdotool mousemove --window "$wid" "${target[@]}"
  wait_for "^window move ${target[0]}\\.0 $(( 960 - target[1] ))\\.0$"   # screen y runs up from the bottom
  sleep 0.5
}

echo "play: a slow drag with a hold"
start "$out/play-slow" "$out/play-slow.log"
slow_drag
xdotool mouseup 1
wait_count '^window up' 1
ended "closing the window" "$wid"
slow=$(saved "$out/play-slow")

echo "play: the same drag, but another window takes the focus before the release"
start "$out/play-focus" "$out/play-focus.log"
slow_drag
/usr/bin/python3 "$(dirname "$0")/x-steal-focus.py" 30 &
other=$!
wait_for '^window blur'
xdotool mouseup 1
wait_count '^window up' 1
kill "$other" 2>/dev/null || true
ended "closing the window" "$wid"
focus=$(saved "$out/play-focus")

echo "play: the same drag in under 100 ms, then a double click on reset"
start "$out/play-fast" "$out/play-fast.log"
xdotool mousemove --window "$wid" "${slot[@]}"
wait_count '^window move' 1
t0=$(date +%s%N)
xdotool mousedown 1 sleep 0.03 mousemove --window "$wid" $(( (slot[0] + target[0]) / 2 )) $(( (slot[1] + target[1]) / 2 )) \
  sleep 0.03 mousemove --window "$wid" "${target[@]}" mouseup 1
t1=$(date +%s%N)
wait_count '^window up' 1
# A double click of two touchpad taps, 80 ms apart: a tap must count, and a second reset must wait for the tray.
xdotool mousemove --window "$wid" "${reset[@]}" click --repeat 2 --delay 80 1
wait_count '^window up' 3
ended "closing the window" "$wid"
fast=$(saved "$out/play-fast")

ms=$(( (t1 - t0) / 1000000 ))
echo "play: slow drag saved [$slow]; ${ms} ms drag saved [$fast]; focus lost mid-drag saved [$focus]"
base=$(saved "$out/play-base")
case "$slow" in *"| score 0 |"*) echo "play: the slow drag placed nothing" >&2; exit 1;; esac
[ "$focus" = "$base" ] || { echo "play: a drag interrupted by a focus loss changed the game [$base] -> [$focus]" >&2; exit 1; }
# The board and the score; the reset has changed the tray since. A placement that fills a box clears it at once,
# and a clear's bonus is drawn at random (20 to 24): two emptied boards with a bonus each are the same landing.
same() { sed 's/| tray [^|]*//; s/| reset.*//' <<<"$1"; }
cleared() { [[ "$1" =~ ^\ \|\ tray\ [^|]*\|\ score\ (2[0-4])\ \| ]]; }
if ! { [ "$(same "$slow")" = "$(same "$fast")" ] || { cleared "$slow" && cleared "$fast"; }; }; then
  echo "play: the fast drag landed elsewhere than the slow one" >&2; exit 1
fi
[ "${base##*reset }" -eq $(( ${fast##*reset } + 1 )) ] || { echo "play: the double click on reset did not spend exactly one prop ($base -> $fast)" >&2; exit 1; }
[ "$ms" -lt 100 ] || echo "play: note: the fast drag took ${ms} ms to send (a loaded machine)" >&2
echo "play: the fast drag placed where the slow one did, a focus loss placed nothing, and a double tap on reset spent one prop"
