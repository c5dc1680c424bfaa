#!/usr/bin/env bash
# Draw calls and main-thread CPU per frame in the window (under Xvfb when there is no display), for
# the levels given (default HomeSystem and InsideBestiary), with a screenshot of each run's last frame.
# Frames run unpaced at a fixed 1/60 s each with a fixed seed, so two builds' screenshots of a level
# show the same moment: compare them with bench/Rendering/png_diff.py.
# Usage: bench/Rendering/window-draw-stats.sh OUT_DIR [LEVEL...]
set -euo pipefail
cd "$(dirname "$0")/../.."
out=${1:?an output folder for the screenshots}
shift
levels=("$@")
[ ${#levels[@]} -eq 0 ] && levels=(HomeSystem InsideBestiary)
mkdir -p "$out"
run=(./run.sh)
[ -z "${DISPLAY:-}" ] && run=(xvfb-run -a -s "-screen 0 1280x720x24" ./run.sh)
for level in "${levels[@]}"; do
  "${run[@]}" --scene "$level" --seed 7 --frames 600 --draw-stats --screenshot "$out/$level.png" | grep "^draw stats"
done
