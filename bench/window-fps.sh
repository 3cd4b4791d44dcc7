#!/usr/bin/env bash
# The window's frame figures under a virtual display (Mesa's software OpenGL): the pilot plays the level from the
# start for FRAMES frames at 540x960 and the program prints its --fps-report line (frames, mean fps, p50/p95/p99
# frame period in ms, process CPU seconds). OTHER=path/to/another/novaspire also runs that build, right after,
# for a side-by-side figure. Needs a quiet machine for figures worth comparing; run it by hand, not in a loop.
#
#   bash bench/window-fps.sh
#   FRAMES=1800 SCENE=Start OTHER=/tmp/old/novaspire bash bench/window-fps.sh
set -euo pipefail
cd "$(dirname "$0")/.."

frames=${FRAMES:-1200}
scene=${SCENE:-Game}
dotnet build -c Release -m:4 -v q -nologo src/Novaspire/Novaspire.csproj >/dev/null
this=src/Novaspire/bin/Release/net10.0/novaspire

run() {
    local data; data=$(mktemp -d)
    XDG_DATA_HOME=$data LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 540x960x24" \
        "$1" --scene "$scene" --autopilot --invulnerable --seed 1 --size 540x960 --no-save --server off \
        --fps-report --frames "$frames" 2>/dev/null | tail -n 1
    rm -rf "$data"
}

echo "window bench: $(date -u +%FT%TZ), $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg), scene $scene, $frames frames"
printf '%-8s %s\n' "this" "$(run "$this")"
if [[ -n "${OTHER:-}" ]]; then printf '%-8s %s\n' "other" "$(run "$OTHER")"; fi
