#!/usr/bin/env bash
# Start-up to the first frame of the shipped build (run.sh's publish): wall time, CPU of the whole
# process and of the main thread, and the methods the JIT compiled by then and the time it took, as
# each start logs them, over N starts (default 10), headless and in the window (under Xvfb when there
# is no display). Prints each figure's range and median.
# On a busy machine the CPU figures rise too: say the load (uptime) beside them.
# Usage: bench/Startup/first-frame.sh [N]
set -euo pipefail
cd "$(dirname "$0")/../.."
n=${1:-10}
# A data folder of the run's own, never the player's: the first start begins a game, the others go on with it.
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
./run.sh --headless --frames 1 --data-dir "$data" >/dev/null
window=(src/App/bin/Release/ready/Orbitkin)
[ -z "${DISPLAY:-}" ] && window=(xvfb-run -a -s "-screen 0 1280x720x24" src/App/bin/Release/ready/Orbitkin)
summary() {
  python3 -c '
import re, statistics, sys
rows = [tuple(map(float, re.search(r"after ([\d.]+) s: ([\d.]+) s CPU, ([\d.]+) s.*?(\d+) methods compiled at run time in ([\d.]+) s", l).groups())) for l in sys.stdin if "First frame" in l]
for i, name in enumerate(("wall", "process CPU", "main-thread CPU", "methods compiled at run time:", "time compiling them")):
    v = [r[i] for r in rows]
    if i == 3:
        print(f"{sys.argv[1]}: {name} {min(v):.0f}-{max(v):.0f}, median {statistics.median(v):.0f}")
    else:
        print(f"{sys.argv[1]}: {name} {min(v):.2f}-{max(v):.2f} s, median {statistics.median(v):.2f} s over {len(v)} starts")
' "$1"
}
for _ in $(seq "$n"); do src/App/bin/Release/ready/Orbitkin --headless --frames 1 --data-dir "$data" 2>&1; done | summary headless
for _ in $(seq "$n"); do "${window[@]}" --frames 1 --data-dir "$data" 2>&1; done | summary window
uptime
