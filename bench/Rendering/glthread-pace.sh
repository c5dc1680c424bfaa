#!/usr/bin/env bash
# The paced window's frames a second with Mesa's GL thread on and off, in turn: RUNS rounds, each
# round one run of every start with the thread on and one with it off (which goes first alternates),
# so both sides share the machine's spells. Each run is 900 frames at 1280x720 under Xvfb (when there
# is no display); the figure is the pace from the third second on (--pace). Every line also has the
# load average when the run began. At the end, the median of each start and side.
# Usage: bench/Rendering/glthread-pace.sh [RUNS] [START...]   (a start: a level name, or "authoring")
# The game runs from ORBITKIN_APP when set (a published Orbitkin executable), else through ./run.sh.
# FIRST_ROUND=N numbers the rounds from N (to go on with a series stopped earlier, sides alternating on).
set -euo pipefail
cd "$(dirname "$0")/../.."
. bench/Rendering/runs.sh
read_runs 10 "$@"
app=(./run.sh)
[ -n "${ORBITKIN_APP:-}" ] && app=("$ORBITKIN_APP")
[ -z "${DISPLAY:-}" ] && app=(xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}")
results=$(mktemp)
first=${FIRST_ROUND:-1}
for ((round = first; round < first + runs; round++)); do
  sides=(true false)
  ((round % 2 == 0)) && sides=(false true)
  for start in "${starts[@]}"; do
    read -r -a args <<<"$(start_args "$start")"
    for side in "${sides[@]}"; do
      data=$(mktemp -d)
      load=$(cut -d' ' -f1 /proc/loadavg)
      line=$(mesa_glthread=$side MESA_DEBUG=silent "${app[@]}" "${args[@]}" --data-dir "$data" --seed 7 --frames 900 --pace 2>/dev/null | grep '^pace ' || echo "pace $start: failed")
      rm -rf "$data"
      fps=$(sed -n 's/^pace [^:]*: \([0-9.]*\) fps.*/\1/p' <<<"$line")
      echo "round $round, glthread $side, load $load: $line"
      [ -n "$fps" ] && echo "$start $side $fps" >>"$results"
    done
  done
done
for start in "${starts[@]}"; do
  for side in true false; do
    median=$(awk -v s="$start" -v g="$side" '$1 == s && $2 == g { print $3 }' "$results" | median)
    echo "median $start, glthread $side: $median fps"
  done
done
rm -f "$results"
