#!/usr/bin/env bash
# The host's refusals, each of which must be one line on standard error and a non-zero status, before a
# window opens and without touching the player's progress: a display with no server behind it, a store the
# user cannot read (as a user other than root, who reads anything), a second run on the same data folder
# (and no stale lock after a kill -9), and a full disk (a small tmpfs, where the machine allows mounting one)
# that keeps the last good save and fails the quit.
# Usage: tools/desktop-store.sh OUT_DIR GAME...   (called by tools/desktop-check.sh; needs xvfb-run)
set -euo pipefail
out="$1"; shift
game=("$@")
xvfb=(xvfb-run -a -s "-screen 0 1280x1024x24")
source "$(dirname "$0")/desktop-common.sh"

fail() { echo "store: $*" >&2; exit 1; }

# Runs the game, keeping its status in $rc and its standard error in $out/err.txt.
run() {
  set +e
  "$@" 2>"$out/err.txt" >/dev/null
  rc=$?
  set -e
}

# The same under a virtual display, with the game's own status (xvfb_status sets $rc).
xrun() { xvfb_status "$@" 2>"$out/err.txt" >/dev/null; }

# The refusal said in exactly one line of the game's own.
one_line() {
  local lines
  lines=$(grep -c '' "$out/err.txt" || true)
  [ "$lines" -eq 1 ] && grep -q '^Tenvale: ' "$out/err.txt" || { cat "$out/err.txt" >&2; fail "$1 was not said in one line"; }
  echo "store: $1: $(cat "$out/err.txt")"
}

echo "store: a DISPLAY with no server behind it"
run env DISPLAY=:93 "${game[@]}" --data-dir "$out/data-nodisplay" --frames 30
[ "$rc" -eq 3 ] || fail "a display with no server gave status $rc, not 3"
one_line "no display"

echo "store: a store that cannot be read is refused and left as it was"
stored='{"format":"tenvale-settings","version":1,"ints":{"game.best":4321,"Player_GlodNum":777},"floats":{},"strings":{}}'
# In a folder of its own under /tmp, so that nobody can reach it wherever OUT_DIR is.
locked=$(mktemp -d)
mkdir -p "$locked/data"; chmod 755 "$locked"
printf '%s' "$stored" >"$locked/data/settings.json"
if [ "$(id -u)" -eq 0 ]; then
  # Root reads a file whatever its mode: the game runs as nobody, from a copy that nobody can reach.
  cp -r "$(dirname "${game[-1]}")" "$locked/app"
  chmod -R a+rX "$locked/app"
  chown -R nobody:nogroup "$locked/data"
  as=(setpriv --reuid=nobody --regid=nogroup --clear-groups env HOME="$locked" DOTNET_CLI_HOME="$locked")
  user_game=("${game[@]:0:${#game[@]}-1}" "$locked/app/$(basename "${game[-1]}")")
else
  as=()
  user_game=("${game[@]}")
fi
chmod 000 "$locked/data/settings.json"
before=$(sha256sum <"$locked/data/settings.json" 2>/dev/null || echo unreadable-to-check)
if [ "$(id -u)" -eq 0 ] && ! "${as[@]}" "${user_game[0]}" --list-runtimes >/dev/null 2>&1; then
  echo "store: skipped: the .NET runtime cannot be run as nobody on this machine"
else
  xrun "${as[@]}" "${user_game[@]}" --data-dir "$locked/data" --frames 30
  [ "$rc" -eq 7 ] || { cat "$out/err.txt" >&2; fail "an unreadable store gave status $rc, not 7"; }
  one_line "unreadable store"
  chmod 644 "$locked/data/settings.json"
  [ "$(cat "$locked/data/settings.json")" = "$stored" ] || fail "the unreadable store was changed"
  [ "$before" = "unreadable-to-check" ] || [ "$(sha256sum <"$locked/data/settings.json")" = "$before" ] || fail "the unreadable store was changed"
fi

rm -rf "$locked"

echo "store: a second run on the same data folder is refused; a killed run leaves no lock"
shared="$out/data-shared"
rm -rf "$shared"
"${xvfb[@]}" bash -c '
  set -u
  shared=$1; out=$2; shift 2
  "$@" --data-dir "$shared" --frames 100000 >/dev/null 2>&1 &
  first=$!
  for _ in $(seq 200); do [ -e "$shared/instance.lock" ] && break; sleep 0.1; done; sleep 1
  "$@" --data-dir "$shared" --frames 30 >/dev/null 2>"$out/err.txt"
  echo $? >"$out/second.rc"
  kill -KILL "$first"; wait "$first" 2>/dev/null
  "$@" --data-dir "$shared" --frames 30 >/dev/null 2>"$out/third.err"
  echo $? >"$out/third.rc"
' _ "$shared" "$out" "${game[@]}"
rc=$(cat "$out/second.rc")
[ "$rc" -eq 6 ] || { cat "$out/err.txt" >&2; fail "a second run on one folder gave status $rc, not 6"; }
one_line "folder in use"
[ "$(cat "$out/third.rc")" -eq 0 ] || { cat "$out/third.err" >&2; fail "after a kill -9 the folder stayed locked"; }

echo "store: a full disk keeps the last good save and fails the quit"
full="$out/data-full"
mkdir -p "$full"
if ! mount -t tmpfs -o size=1m tmpfs "$full" 2>/dev/null; then
  echo "store: skipped: this machine does not allow mounting a small tmpfs"
else
  trap 'umount "$full" 2>/dev/null || true' EXIT
  xrun "${game[@]}" --data-dir "$full" --frames 30
  [ "$rc" -eq 0 ] || { cat "$out/err.txt" >&2; fail "the first run on the tmpfs gave status $rc"; }
  good=$(sha256sum <"$full/settings.json")
  dd if=/dev/zero of="$full/filler" bs=4k 2>/dev/null || true
  xrun "${game[@]}" --data-dir "$full" --frames 30
  [ "$rc" -eq 9 ] || { cat "$out/err.txt" >&2; fail "a quit on a full disk gave status $rc, not 9"; }
  grep -q '^Tenvale: .*no room to save' "$out/err.txt" || { cat "$out/err.txt" >&2; fail "a full disk at start was not said"; }
  [ "$(grep -c 'could not be saved: ' "$out/err.txt")" -le 2 ] || { cat "$out/err.txt" >&2; fail "failed saves were said more than once per file"; }
  [ "$(sha256sum <"$full/settings.json")" = "$good" ] || fail "the full disk changed the last good save"
  echo "store: full disk: $(grep '^Tenvale: the progress' "$out/err.txt")"
  rm -f "$full/filler"
  xrun "${game[@]}" --data-dir "$full" --frames 30
  [ "$rc" -eq 0 ] || { cat "$out/err.txt" >&2; fail "with room again the game gave status $rc"; }
  umount "$full"
  trap - EXIT
fi
echo "store: checks passed"
