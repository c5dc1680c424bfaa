#!/usr/bin/env bash
# The whole process's CPU per window frame: under software GL (Mesa's rasteriser under Xvfb) this
# is nearly all the rasteriser's threads, the work that sets how fast a frame can be on a machine,
# and it moves much less with the machine's load than the paced frames a second do. Each run is
# 600 frames at 1280x720, unpaced at a fixed 1/60 s with a fixed seed (--draw-stats), so every run
# of a start draws the same frames. RUNS rounds, each one run of every start with every build given,
# in turn; every line has the load average when the run began. At the end, the median of each
# start and build.
# Usage: bench/Rendering/frame-cpu.sh [RUNS] [START...]   (a start: a level name, or "authoring")
# ORBITKIN_APPS: published Orbitkin executables to compare, separated by spaces (default: run.sh's
# build, src/App/bin/Release/ready/Orbitkin, which must be built first). mesa_glthread as set, else true.
set -euo pipefail
cd "$(dirname "$0")/../.."
. bench/Rendering/runs.sh
read_runs 3 "$@"
read -r -a apps <<<"${ORBITKIN_APPS:-$PWD/src/App/bin/Release/ready/Orbitkin}"
display=()
[ -z "${DISPLAY:-}" ] && display=(xvfb-run -a -s "-screen 0 1280x720x24")
frames=600
results=$(mktemp)
for ((round = 1; round <= runs; round++)); do
  for start in "${starts[@]}"; do
    read -r -a args <<<"$(start_args "$start")"
    for app in "${apps[@]}"; do
      data=$(mktemp -d)
      load=$(cut -d' ' -f1 /proc/loadavg)
      out=$( { /usr/bin/time -f "cpu %U %S %e" env mesa_glthread="${mesa_glthread:-true}" MESA_DEBUG=silent \
        "${display[@]}" "$app" "${args[@]}" --data-dir "$data" --seed 7 --frames $frames --draw-stats; } 2>&1 ) || true
      rm -rf "$data"
      line=$(awk -v f=$frames '$1 == "cpu" { printf "%.1f ms of CPU a frame, %.1f ms of wall time", ($2 + $3) * 1000 / f, $4 * 1000 / f }' <<<"$out")
      main=$(grep -o 'main-thread CPU per frame mean [0-9.]* ms' <<<"$out" | head -1 || true)
      echo "round $round, $start, $app, load $load: ${line:-failed}; $main"
      [ -n "$line" ] && echo "$start $app ${line%% ms*}" >>"$results"
    done
  done
done
for start in "${starts[@]}"; do
  for app in "${apps[@]}"; do
    median=$(awk -v s="$start" -v a="$app" '$1 == s && $2 == a { print $3 }' "$results" | median)
    echo "median $start, $app: $median ms of CPU a frame"
  done
done
rm -f "$results"
