#!/usr/bin/env bash
# The window's frame figures under a virtual display (Mesa's software OpenGL): the pilot plays the level from the
# start for FRAMES frames at 540x960 and the program prints its --fps-report line (frames, mean fps, p50/p95/p99
# frame period in ms, process CPU seconds), followed by the CPU per drawn frame and the cores it held on average.
# OTHER=path/to/another/novaspire also runs that build, right after, for a side-by-side figure. WARP=S plays S
# seconds undrawn first (a later, busier moment of the level: with seed 1 the fill peaks at WARP=300 to 330, walls on
# both sides and bursts of particles; in a menu, past the idle threshold, WARP=25). Needs a quiet machine for figures
# worth comparing; run it by hand, not in a loop. PHASES=1 prints, in place of the figures, where
# the frame's time goes phase by phase; PHASES=tail the same without stopping between phases, with the slowest
# frames' times beside the means (see "The desktop's picture" in docs/architecture.md).
#
#   bash bench/window-fps.sh
#   FRAMES=1800 SCENE=Start OTHER=/tmp/old/novaspire bash bench/window-fps.sh
#   FRAMES=600 WARP=310 OTHER=/tmp/old/novaspire bash bench/window-fps.sh
#   RUNS=5 FRAMES=600 WARP=310 bash bench/window-fps.sh   (five runs, then the p99's median and spread)
set -euo pipefail
cd "$(dirname "$0")/.."

frames=${FRAMES:-1200}
scene=${SCENE:-Game}
warp=${WARP:-0}
dotnet build -c Release -m:4 -v q -nologo src/Novaspire/Novaspire.csproj >/dev/null
this=src/Novaspire/bin/Release/net10.0/novaspire

run() {
    local data; data=$(mktemp -d)
    if [[ -n "${PHASES:-}" ]]; then
        XDG_DATA_HOME=$data NOVASPIRE_PHASES=$PHASES LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 540x960x24" \
            "$1" --scene "$scene" --autopilot --invulnerable --seed 1 --size 540x960 --no-save --server off \
            --frames "$frames" --fps-report --warp "$warp" 2>&1 >/dev/null | grep '^phases' | tail -n 1
        rm -rf "$data"; return
    fi
    XDG_DATA_HOME=$data LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 540x960x24" \
        "$1" --scene "$scene" --autopilot --invulnerable --seed 1 --size 540x960 --no-save --server off \
        --fps-report --frames "$frames" --warp "$warp" 2>/dev/null | tail -n 1 | awk '{
            line = $0; f = line; sub(/.*"frames":/, "", f); sub(/,.*/, "", f)
            fps = line; sub(/.*"meanFps":/, "", fps); sub(/,.*/, "", fps)
            cpu = line; sub(/.*"cpuSeconds":/, "", cpu); sub(/}.*/, "", cpu)
            if (f > 0 && fps > 0) printf "%s  cpu/frame %.1f ms, cores %.2f\n", line, 1000 * cpu / f, cpu * fps / f; else print line }'
    rm -rf "$data"
}

runs=${RUNS:-1}
echo "window bench: $(date -u +%FT%TZ), $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg), scene $scene, warp $warp s, $frames frames, $runs run(s) each"
load() { cut -d' ' -f1 /proc/loadavg; }
p99s_this=() p99s_other=()
# One run of a build: its line, and its p99 kept in the named list.
measure() {
    local who=$1 program=$2; local -n into=$3
    local line; line=$(run "$program"); printf '%-6s load %-6s %s\n' "$who" "$(load)" "$line"
    into+=("$(sed -n 's/.*"p99Ms":\([0-9.]*\).*/\1/p' <<<"$line")")
}
for ((i = 0; i < runs; i++)); do
    # Interleaved, so that a slow spell of the machine falls on both builds alike.
    measure this "$this" p99s_this
    if [[ -n "${OTHER:-}" ]]; then measure other "$OTHER" p99s_other; fi
done
# The same build's p99 moves by milliseconds from run to run on a shared machine: with RUNS > 1, its spread.
summary() {
    printf '%s\n' "${@:2}" | sort -n | awk -v who="$1" 'NF { v[n++] = $1 } END {
        if (n > 1) printf "%-6s p99 over %d runs: median %.3f ms, min %.3f, max %.3f\n", who, n, (n % 2 ? v[int(n / 2)] : (v[n / 2 - 1] + v[n / 2]) / 2), v[0], v[n - 1] }'
}
if [[ -z "${PHASES:-}" ]]; then
    summary this "${p99s_this[@]}"
    if [[ -n "${OTHER:-}" ]]; then summary other "${p99s_other[@]}"; fi
fi
