#!/usr/bin/env bash
# Kills the save loop at random moments and checks each time that the store loads a whole save:
# the one last reported finished, or the one being written when the process died.
set -uo pipefail
cd "$(dirname "$0")"
dotnet build -c Release -v q -nologo >/dev/null || exit 1
bin=bin/Release/net10.0/SaveKill
dir=$(mktemp -d)
rounds=${1:-20}
bad=0
for i in $(seq 1 "$rounds"); do
    "$bin" loop "$dir" >"$dir/out.txt" &
    pid=$!
    sleep "$(( RANDOM % 2 )).$(( RANDOM % 9 + 1 ))"
    kill -9 "$pid"
    wait "$pid" 2>/dev/null
    last=$(tail -n 1 "$dir/out.txt")
    result=$("$bin" check "$dir") || bad=$((bad + 1))
    loaded=$(sed -E 's/^loaded step=([0-9]+).*/\1/' <<<"$result")
    if [[ -n "$last" && "$loaded" != "$last" && "$loaded" != "$((last + 1))" ]]; then
        bad=$((bad + 1))
        result="$result NOT the last or the next save"
    fi
    echo "round $i: killed after save $last; $result"
done
rm -rf "$dir"
echo "rounds: $rounds, bad: $bad"
[[ $bad -eq 0 ]]
