#!/usr/bin/env bash
# How fast replays play back headless, as the score server's verifier plays them: simulated seconds per wall
# second for one whole-level replay, and whole-level replays per minute with one playback per core at once.
# Usage: bench/replay-verify.sh [parallel playbacks, default: the number of cores]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
n=${1:-$(nproc)}
dotnet build -c Release "$root/src/Novaspire" -nologo -v q >/dev/null
exe="$root/src/Novaspire/bin/Release/net10.0/novaspire"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
"$exe" simulate --seconds 900 --seed 1 --autopilot --invulnerable --record "$tmp/level.nsr" >"$tmp/rec.json" 2>/dev/null
game=$(grep -m1 '"simulatedSeconds"' "$tmp/rec.json" | tr -dc '0-9.')
echo "whole-level replay: $(stat -c %s "$tmp/level.nsr") bytes, ${game} s of play"
start=$(date +%s.%N)
"$exe" simulate --replay "$tmp/level.nsr" >/dev/null 2>&1
one=$(echo "$(date +%s.%N) - $start" | bc -l)
printf 'one playback: %.2f s wall, %.0f simulated s per wall s (process start included)\n' "$one" "$(echo "$game / $one" | bc -l)"
start=$(date +%s.%N)
for i in $(seq "$n"); do "$exe" simulate --replay "$tmp/level.nsr" >/dev/null 2>&1 & done
wait
all=$(echo "$(date +%s.%N) - $start" | bc -l)
printf '%d at once: %.2f s wall, %.1f whole-level replays per minute\n' "$n" "$all" "$(echo "$n * 60 / $all" | bc -l)"
