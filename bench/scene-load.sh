#!/usr/bin/env bash
# The first scene's load in fresh processes: runs each given program RUNS times (interleaved, so that a change in
# the machine's load falls on all of them alike), a 0.05 s `simulate` each, and prints per program the median,
# lowest and highest `sceneLoadMs` and the median `sceneBuildMs`, with the load average before and after. Needs a
# quiet machine for figures worth comparing; run it by hand, not in a loop.
#
#   bash bench/scene-load.sh PROGRAM...        e.g. src/Novaspire/bin/Release/net10.0/novaspire /tmp/old/novaspire
#   RUNS=30 SCENE=Start bash bench/scene-load.sh PROGRAM...
set -euo pipefail
command -v jq >/dev/null || { echo "scene-load: needs jq" >&2; exit 1; }
[ $# -gt 0 ] || { echo "usage: bench/scene-load.sh PROGRAM..." >&2; exit 2; }
runs=${RUNS:-21}
scene=${SCENE:-Game}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
for ((r = 0; r < runs; r++)); do
    for ((p = 1; p <= $#; p++)); do
        "${!p}" simulate --seconds 0.05 --seed 1 --scene "$scene" 2>/dev/null \
            | jq -r '"\(.sceneLoadMs) \(.sceneBuildMs)"' >>"$data/$p"
    done
done
echo "load average after:  $(cut -d' ' -f1-3 /proc/loadavg)"

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
printf '%-60s %6s %8s %8s %8s %9s\n' program runs load-med load-min load-max build-med
for ((p = 1; p <= $#; p++)); do
    printf '%-60s %6d %8.1f %8.1f %8.1f %9.1f\n' "${!p}" "$(wc -l <"$data/$p")" \
        "$(cut -d' ' -f1 "$data/$p" | median)" "$(cut -d' ' -f1 "$data/$p" | sort -g | head -1)" \
        "$(cut -d' ' -f1 "$data/$p" | sort -g | tail -1)" "$(cut -d' ' -f2 "$data/$p" | median)"
done
