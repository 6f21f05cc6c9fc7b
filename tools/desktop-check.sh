#!/usr/bin/env bash
# Runs the game in a virtual display: 120 frames with a screenshot, then a mouse drag sent with xdotool
# that must arrive as press, drag start, drag and release at the right canvas positions, a fast drag and a
# touchpad-style click in the classic game (tools/desktop-play.sh), then Esc (the window
# stays), a close request and a SIGTERM (the game hears pause, then quit); a screenshot that cannot be written
# must fail the run without losing the save; then the host's refusals (tools/desktop-store.sh).
# Usage: tools/desktop-check.sh [OUT_DIR]   (needs xvfb-run, xdotool and python3-xlib)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
export ALSOFT_DRIVERS=null
game=(dotnet src/Tenvale.Desktop/bin/Debug/net10.0/Tenvale.Desktop.dll)
source tools/desktop-common.sh
[ -f "${game[1]}" ] || dotnet build src/Tenvale.Desktop -c Debug -warnaserror -v q

echo "desktop: the game, 120 frames under Xvfb"
rm -f "$out/frame120.png" "$out/demo120.png"
xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}" --data-dir "$out/data" --frames 120 --screenshot "$out/frame120.png" --stats
[ -s "$out/frame120.png" ] || { echo "desktop: no screenshot written" >&2; exit 1; }
echo "desktop: screenshot $out/frame120.png"

echo "desktop: the art and font scene, 120 frames under Xvfb"
xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}" --demo --data-dir "$out/data-demo" --frames 120 --screenshot "$out/demo120.png" --stats
[ -s "$out/demo120.png" ] || { echo "desktop: no screenshot written" >&2; exit 1; }
echo "desktop: screenshot $out/demo120.png"

echo "desktop: a screenshot that cannot be written fails the run, and the game still saves"
xvfb_status "${game[@]}" --data-dir "$out/data-shot" --frames 30 --screenshot "$out/frame120.png/x.png"
[ "$rc" -eq 5 ] || { echo "desktop: an unwritable screenshot gave exit status $rc, not 5" >&2; exit 1; }
[ -s "$out/data-shot/settings.json" ] || { echo "desktop: the game did not save when its screenshot failed" >&2; exit 1; }

echo "desktop: the host's refusals (no display, an unreadable store, a folder in use, a full disk)"
bash tools/desktop-store.sh "$out" "${game[@]}"

echo "desktop: xdotool drag"
rm -f "$out/pointer.log"
xvfb-run -a -s "-screen 0 1280x1024x24" bash tools/desktop-drag.sh "$out" "${game[@]}"
echo "desktop: the classic game: a drag in under 100 ms lands where a slow one does, a focus loss mid-drag places nothing, a double tap on reset pays once"
xvfb-run -a -s "-screen 0 1280x1024x24" bash tools/desktop-play.sh "$out" "${game[@]}"

echo "desktop: the consent form on a first start, answered with the mouse"
xvfb-run -a -s "-screen 0 1280x1024x24" bash tools/desktop-consent.sh "$out" "${game[@]}"
echo "desktop: Esc and closing the window"
xvfb-run -a -s "-screen 0 1280x1024x24" bash tools/desktop-close.sh "$out" "${game[@]}"
echo "desktop: checks passed"
