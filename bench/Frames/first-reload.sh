#!/usr/bin/env bash
# The first death reload of each level, each level in a process of its own, as a player meets it:
# the benchmarks' build (the JIT compiles what the reload runs; the process's first run comes first,
# then two more), and the shipped build (run.sh's ReadyToRun publish) in the window with its frames
# unpaced (--draw-stats), the reload made by the console after 4 seconds: the slowest frames with
# what they did. Main-thread CPU, so a busy machine's waits are left out.
# Usage: bench/Frames/first-reload.sh [LEVEL...]
# The window runs ORBITKIN_APP when set (a published Orbitkin executable), else ./run.sh.
set -euo pipefail
cd "$(dirname "$0")/../.."
levels=("$@")
[ ${#levels[@]} -eq 0 ] && levels=(HomeSystem InsideDome Reef Caverns Forge Spires InsideWorkshop InsideLagoon InsideArmory InsideBestiary BenchArena)
dotnet build bench -c Release -nologo --verbosity quiet >/dev/null
for level in "${levels[@]}"; do
  dotnet bench/bin/Release/net10.0/Orbitkin.Bench.dll --resets 3 reload "$level" | sed "s/^/bench build $level: /"
done
app=(./run.sh)
[ -n "${ORBITKIN_APP:-}" ] && app=("$ORBITKIN_APP")
[ -z "${DISPLAY:-}" ] && app=(xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}")
for level in "${levels[@]}"; do
  data=$(mktemp -d)
  "${app[@]}" --scene "$level" --data-dir "$data" --seed 7 --frames 480 --draw-stats --exec "wait 240; death_reload" 2>/dev/null | grep "slowest frames" | sed "s/^/shipped window: /"
  rm -rf "$data"
done
