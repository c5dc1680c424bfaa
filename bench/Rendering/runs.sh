# Sourced by the window benchmarks of this folder (glthread-pace.sh, frame-cpu.sh).

# read_runs DEFAULT [RUNS] [START...]: sets runs (DEFAULT when not given) and starts (HomeSystem,
# InsideBestiary and the editor when none are given).
read_runs() {
  local default=$1
  shift
  runs=${1:-$default}
  shift || true
  starts=("$@")
  [ ${#starts[@]} -eq 0 ] && starts=(HomeSystem InsideBestiary authoring)
  return 0
}

# start_args START: the game's arguments for a start (a level name, or "authoring").
start_args() {
  if [ "$1" = authoring ]; then echo --authoring; else echo --scene "$1"; fi
}

# median: the median of the numbers on standard input, one a line ("-" when there are none).
median() {
  sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print "-"; else if (NR % 2) print v[(NR + 1) / 2]; else printf "%.2f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'
}
