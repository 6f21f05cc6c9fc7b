#!/usr/bin/env bash
# Kills the game at random moments with SIGKILL and checks every restart against what the killed run had shown.
#   run.sh [ROUNDS]        the real game, headless, played by a script (default 200 kills)
#   run.sh [ROUNDS] store  the store's own save loop: each restart must load one whole step
set -uo pipefail
cd "$(dirname "$0")"
dotnet build -c Release -v q -nologo >/dev/null || exit 1
bin=bin/Release/net10.0/SaveKill
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
rounds=${1:-200}
mode=${2:-game}
bad=0

if [[ $mode == store ]]; then
    for i in $(seq 1 "$rounds"); do
        "$bin" loop "$dir" >"$dir/out.txt" &
        pid=$!
        sleep "$(( RANDOM % 2 )).$(( RANDOM % 9 + 1 ))"
        kill -9 "$pid"
        wait "$pid" 2>/dev/null
        last=$(tail -n 1 "$dir/out.txt")
        # Killed before it printed a save: it found what the round before left, and may have saved one more.
        expect=${last:-${loaded:-}}
        result=$("$bin" check "$dir") || bad=$((bad + 1))
        loaded=$(sed -E 's/^loaded step=([0-9]+).*/\1/' <<<"$result")
        if [[ -n "$expect" && "$loaded" != "$expect" && "$loaded" != "$((expect + 1))" ]]; then
            bad=$((bad + 1))
            result="$result NOT the last or the next save"
        fi
        echo "round $i: killed after save $last; $result"
    done
    echo "rounds: $rounds, bad: $bad"
    [[ $bad -eq 0 ]]
    exit
fi

log="$dir/log.txt"
"$bin" seed "$dir/data" || exit 1
for i in $(seq 1 "$rounds"); do
    "$bin" play "$dir/data" "$log" "$RANDOM" &
    pid=$!
    # Mostly during play, now and then while the game is still starting.
    sleep "$(( RANDOM % 3 )).$(( RANDOM % 10 ))$(( RANDOM % 10 ))"
    kill -9 "$pid" 2>/dev/null
    wait "$pid" 2>/dev/null
    (( i % 20 == 0 )) && echo "killed $i of $rounds"
done
# One last start that only restores, so the last kill is checked too.
"$bin" play "$dir/data" "$log" 0 --restore-only || exit 1
"$bin" verify "$log"
