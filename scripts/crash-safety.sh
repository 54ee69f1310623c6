#!/usr/bin/env bash
# Crash safety of the best score: starts the save driver (tools/SaveStorm, the game's own ScoreManager.SaveScore
# through a GameRuntime with a data folder) saving ever higher scores, kills it with SIGKILL at a random moment
# 20-400 ms after it began saving, and checks with a fresh start that the best score is at least the last one
# the driver reported saved, that it never went down, and that the store found no damaged file. Repeats COUNT
# times (default 200) on the same data folder.
#
#   scripts/crash-safety.sh [COUNT]
set -euo pipefail

count="${1:-200}"
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dotnet build "$root/tools/SaveStorm" -c Release -v q -nologo >/dev/null
driver="$root/tools/SaveStorm/bin/Release/net10.0/SaveStorm.dll"

work="$(mktemp -d -t gloopa-crash-XXXXXX)"
trap 'rm -rf "$work"' EXIT
data="$work/data"
out="$work/storm.out"

best_before=0
failures=0
total_saves=0
mid_save=0
for ((i = 1; i <= count; i++)); do
    : > "$out"
    dotnet "$driver" storm "$data" > "$out" 2>&1 &
    pid=$!
    # Wait until the driver has loaded the store and begun saving, so every kill lands among saves.
    for ((w = 0; w < 500; w++)); do
        grep -q '^storm from ' "$out" && break
        sleep 0.01
    done
    delay_ms=$((RANDOM % 381 + 20))
    sleep "$(awk -v ms="$delay_ms" 'BEGIN { printf "%.3f", ms / 1000 }')"
    kill -KILL "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true

    started="$(grep -m1 '^storm from ' "$out" | awk '{print $3}')"
    last="$(grep '^saved ' "$out" | tail -n 1 | awk '{print $2}')"
    last="${last:-${started:-$best_before}}"
    saves=$(( last - ${started:-$last} ))
    total_saves=$((total_saves + saves))
    # A temporary file left behind means the kill landed inside a save, before its rename.
    if [ -e "$data/settings.json.tmp" ]; then
        mid_save=$((mid_save + 1))
    fi
    check="$(dotnet "$driver" check "$data")"
    best="$(grep '^best ' <<< "$check" | awk '{print $2}')"
    problems=""
    if grep -q '^error: ' "$out"; then
        problems+=" driver logged: $(grep '^error: ' "$out" | head -n 3 | tr '\n' ' ')"
    fi
    if grep -q '^error: ' <<< "$check"; then
        problems+=" fresh start logged: $(grep '^error: ' <<< "$check" | head -n 3 | tr '\n' ' ')"
    fi
    if [ -z "$best" ] || [ "$best" -lt "$last" ]; then
        problems+=" best ${best:-none} is below the last saved $last"
    fi
    if [ -n "$best" ] && [ "$best" -lt "$best_before" ]; then
        problems+=" best $best went down from $best_before"
    fi
    if compgen -G "$data/settings.json.damaged-*" > /dev/null; then
        problems+=" a damaged settings file was set aside"
    fi
    if [ -n "$problems" ]; then
        failures=$((failures + 1))
        echo "kill $i after ${delay_ms} ms (last saved $last):$problems"
    fi
    best_before="${best:-$best_before}"
    if (( i % 20 == 0 )); then
        echo "crash-safety: $i kills ($mid_save inside a save), best $best_before, $total_saves saves in all, $failures failures"
    fi
done

echo "crash-safety: $count kills with SIGKILL during saves ($mid_save of them inside a save, before its rename), $total_saves saves, final best $best_before, $failures failures"
[ "$failures" -eq 0 ]
