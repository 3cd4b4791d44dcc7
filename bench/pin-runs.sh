#!/usr/bin/env bash
# Records the seeded headless runs that PinnedRunTests replays: the gameplay part of each `simulate` summary
# (timing and allocation figures vary from machine to machine and are left out). Run it after a change that
# is meant to alter play, and say why in the commit; a change that is not meant to must leave these files
# as they are.
#   bench/pin-runs.sh           re-record every pinned run
set -euo pipefail
cd "$(dirname "$0")/.."
command -v jq >/dev/null || { echo "pin-runs: needs jq" >&2; exit 1; }

# name | simulate arguments
runs=(
    "seed1-180s|--seconds 180 --seed 1 --autopilot"
    "seed2-180s|--seconds 180 --seed 2 --autopilot"
    "seed3-180s|--seconds 180 --seed 3 --autopilot"
    "seed1-900s-invulnerable|--seconds 900 --seed 1 --autopilot --invulnerable"
)
# Figures of the machine, not of the game.
drop='del(.wallSeconds, .sceneLoadMs, .sceneBuildMs, .allocatedBytesPerFrame, .sceneChangeFrames,
          .sceneChangeAllocatedBytes, .meanFrameMs, .maxFrameMs)'

dotnet build -c Release -m:4 src/Novaspire -v q -nologo >/dev/null
exe=src/Novaspire/bin/Release/net10.0/novaspire
out=tests/Novaspire.Tests/PinnedRuns
mkdir -p "$out"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

for run in "${runs[@]}"; do
    name=${run%%|*}
    read -ra args <<<"${run#*|}"
    json=$(XDG_DATA_HOME="$data" "$exe" simulate "${args[@]}" 2>/dev/null)
    argv=$(printf '%s\n' "${args[@]}" | jq -R . | jq -sc .)
    jq --argjson args "$argv" "{args: \$args} + ($drop)" <<<"$json" >"$out/$name.json"
    echo "pinned $name: $(jq -c '{score, enemiesKilled, scene}' "$out/$name.json")"
done
