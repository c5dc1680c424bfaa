#!/usr/bin/env bash
# A new game's first frame in each of the sixteen languages (the first start follows the system's, LANG):
# wall time and process CPU to the first frame, the median of N starts (default 3) each on a fresh data
# folder, headless and in the window (under Xvfb when there is no display). Shows whether any language waits.
# On a busy machine the figures rise: say the load (uptime) beside them.
# Usage: bench/Startup/first-frame-languages.sh [N]
set -euo pipefail
cd "$(dirname "$0")/../.."
n=${1:-3}
./run.sh --headless --frames 1 --data-dir "$(mktemp -d)" >/dev/null
app=src/App/bin/Release/ready/Orbitkin
window=("$app")
[ -z "${DISPLAY:-}" ] && window=(xvfb-run -a -s "-screen 0 1280x720x24" "$app")
median() {
  python3 -c '
import re, statistics, sys
rows = [tuple(map(float, re.search(r"after ([\d.]+) s: ([\d.]+) s CPU", l).groups())) for l in sys.stdin if "First frame" in l]
print(f"wall {statistics.median(r[0] for r in rows):.2f} s, CPU {statistics.median(r[1] for r in rows):.2f} s" if rows else "no first frame")'
}
printf '%-7s %-30s %s\n' language headless window
for lang in en_US fr_FR de_DE es_ES it_IT pt_PT nl_NL pl_PL sv_SE ru_RU uk_UA el_GR tr_TR ja_JP zh_CN zh_TW; do
  headless=$(for _ in $(seq "$n"); do d=$(mktemp -d); LANG=$lang.UTF-8 LC_ALL=$lang.UTF-8 "$app" --headless --frames 1 --data-dir "$d" 2>&1; rm -rf "$d"; done | median)
  shown=$(for _ in $(seq "$n"); do d=$(mktemp -d); LANG=$lang.UTF-8 LC_ALL=$lang.UTF-8 "${window[@]}" --frames 1 --data-dir "$d" 2>&1; rm -rf "$d"; done | median)
  printf '%-7s %-30s %s\n' "$lang" "$headless" "$shown"
done
uptime
