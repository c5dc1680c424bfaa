#!/usr/bin/env bash
# The editor left idle in the window (--authoring, nothing pressed, the pointer off its windows):
# main-thread CPU per frame and what the frames sent to the device. Each run is 600 frames,
# unpaced at a fixed 1/60 s (--draw-stats) with each frame's figures logged (--frame-log); the
# first 150 frames (start-up, first sends) are left out. RUNS rounds, each one run of every build
# given, in turn; every line has the load average when the run began. At the end, the median of
# each build's p99 and slowest frame.
# Usage: bench/Editor/idle-editor-frames.sh [RUNS]
# ORBITKIN_APPS: Orbitkin executables (or Orbitkin.dll files) to compare, separated by spaces
# (default: run.sh's build, src/App/bin/Release/ready/Orbitkin, which must be built first).
set -euo pipefail
cd "$(dirname "$0")/../.."
. bench/Rendering/runs.sh
runs=${1:-3}
read -r -a apps <<<"${ORBITKIN_APPS:-$PWD/src/App/bin/Release/ready/Orbitkin}"
display=()
[ -z "${DISPLAY:-}" ] && display=(xvfb-run -a -s "-screen 0 1280x720x24")
frames=600
skip=150
results=$(mktemp)
for ((round = 1; round <= runs; round++)); do
  for app in "${apps[@]}"; do
    launch=("$app")
    [[ $app == *.dll ]] && launch=(dotnet "$app")
    data=$(mktemp -d)
    log="$data/frames.txt"
    load=$(cut -d' ' -f1 /proc/loadavg)
    out=$(MESA_DEBUG=silent "${display[@]}" "${launch[@]}" --authoring --data-dir "$data" --seed 7 \
      --frames $frames --draw-stats --frame-log "$log" 2>&1) || true
    # frame cpu_ms draw_calls end_utc_ms painted paint_ms mesh_uploads texture_uploads atlas_sends ...
    line=""
    if [ -f "$log" ]; then
      sorted=$(awk -v skip=$skip 'NR > 1 && $1 >= skip { print $2 }' "$log" | sort -n)
      n=$(wc -l <<<"$sorted")
      stats=$(awk -v n="$n" '{ v[NR] = $1; sum += $1 } END {
          p = int(n * 0.99) + 1; if (p > n) p = n
          printf "%d frames: mean %.2f ms, median %.2f ms, p99 %.2f ms, slowest %.2f ms", n, sum / n, v[int(n / 2) + 1], v[p], v[n] }' <<<"$sorted")
      sends=$(awk -v skip=$skip 'NR > 1 && $1 >= skip { textures += $8; atlas += $9; if ($8 + $9 > 0) sending++ }
          END { printf "%d textures and %d atlas page sends in %d frames", textures, atlas, sending }' "$log")
      line="$stats; $sends"
    fi
    [ -n "$line" ] || line="failed: $(tail -3 <<<"$out")"
    rm -rf "$data"
    echo "round $round, $app, load $load: $line"
    p99=$(grep -o 'p99 [0-9.]*' <<<"$line" | cut -d' ' -f2 || true)
    worst=$(grep -o 'slowest [0-9.]*' <<<"$line" | cut -d' ' -f2 || true)
    [ -n "$p99" ] && echo "$app $p99 $worst" >>"$results"
  done
done
for app in "${apps[@]}"; do
  p99=$(awk -v a="$app" '$1 == a { print $2 }' "$results" | median)
  worst=$(awk -v a="$app" '$1 == a { print $3 }' "$results" | median)
  echo "median $app: p99 $p99 ms, slowest $worst ms"
done
rm -f "$results"
