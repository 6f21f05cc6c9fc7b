#!/usr/bin/env bash
# Kills the save loop at random moments and checks that the store loads the old or the new values each time.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build -c Release -v q -nologo >/dev/null
bin=bin/Release/net10.0/SaveKill
dir=$(mktemp -d)
rounds=${1:-20}
for i in $(seq 1 "$rounds"); do
    "$bin" loop "$dir" >"$dir/out.txt" &
    pid=$!
    sleep "0.$(( RANDOM % 9 + 1 ))"
    kill -9 "$pid"
    wait "$pid" 2>/dev/null || true
    last=$(tail -n 1 "$dir/out.txt" 2>/dev/null || echo 0)
    result=$("$bin" check "$dir")
    echo "round $i: last printed save=$last, $result"
done
rm -rf "$dir"
