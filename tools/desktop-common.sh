# Shared by the window checks (sourced). wait_for and ended need $pid (the game) and $log (its pointer log).

# Runs "$@" under a virtual display and sets $rc to the command's own status. xvfb-run answers 5 in place of the
# command's status when its own clean-up stumbles (seen on a loaded machine), so the status is kept aside in a file.
xvfb_status() {
  local file
  file=$(mktemp)
  set +e
  xvfb-run -a -s "-screen 0 1280x1024x24" sh -c '"$@"; echo $? >"$0"' "$file" "$@"
  rc=$?
  set -e
  if [ -s "$file" ]; then rc=$(cat "$file"); fi
  rm -f "$file"
}

# Waits (up to 15 s) until the pointer log has a line matching $1: each step of a check waits for the game to
# have seen the last one, so a slow frame (the first draws every sprite) cannot swallow a press and its release.
wait_for() {
  for _ in $(seq 300); do grep -Eq "$1" "$log" 2>/dev/null && return 0; sleep 0.05; done
  echo "desktop: the game never logged '$1'" >&2; cat "$log" >&2; exit 1
}

# Waits (up to 15 s) for the game to end by itself and for a normal exit; $1 says what should have ended it.
# With a window id in $2, the close request is sent, and sent again every 3 s while the game runs on
# (on a loaded machine one request was seen to go unanswered).
ended() {
  if [ -n "${2:-}" ]; then
    /usr/bin/python3 "$(dirname "${BASH_SOURCE[0]}")/x-close-window.py" "$2"
  fi
  for i in $(seq 150); do
    kill -0 "$pid" 2>/dev/null || break
    if [ -n "${2:-}" ] && [ $((i % 30)) -eq 0 ]; then
      echo "desktop: the game still runs after a close request; asking again" >&2
      /usr/bin/python3 "$(dirname "${BASH_SOURCE[0]}")/x-close-window.py" "$2"
    fi
    sleep 0.1
  done
  trap - EXIT
  kill -0 "$pid" 2>/dev/null && { kill -KILL "$pid"; echo "desktop: the game did not end after $1" >&2; exit 1; }
  wait "$pid" || { echo "desktop: the game failed on $1" >&2; exit 1; }
}
