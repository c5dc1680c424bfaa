#!/usr/bin/env bash
# The test command: restore, build warning-free, then run every test project at once (the game's
# tests in a few processes of their own, since the engine's state is process-wide) and close with
# one line "N passed, N failed". A run whose test host crashed or was aborted counts as one failed
# test, named on the line before. Exits non-zero on any failed test, crashed run or failed build.
# With no display it starts Xvfb (installing it when missing) for the window tests; with one, it
# checks that the display answers.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# How long Xvfb may take to answer, in seconds.
xvfb_timeout=${ORBITKIN_XVFB_TIMEOUT:-30}

as_root() {
  if [ "$(id -u)" -eq 0 ]; then "$@"
  elif command -v sudo >/dev/null 2>&1; then sudo "$@"
  else echo "test.sh: installing needs root or sudo: $*" >&2; return 1
  fi
}

need_apt=()
command -v Xvfb >/dev/null 2>&1 || need_apt+=(xvfb)
command -v xdpyinfo >/dev/null 2>&1 || need_apt+=(x11-utils)
source tools/libraries.sh
# The libraries the window tests load (Raylib's native library), each with the packages that bring it.
mapfile -t -O ${#need_apt[@]} need_apt < <(absent_library_packages "libGL.so.1=libgl1 libgl1-mesa-dri" \
  libX11.so.6=libx11-6 libXrandr.so.2=libxrandr2 libXi.so.6=libxi6 libXcursor.so.1=libxcursor1 \
  libXinerama.so.1=libxinerama1)
# The interface's fonts (Latin, Greek, Cyrillic; CJK).
for font in dejavu/DejaVuSans.ttf droid/DroidSansFallbackFull.ttf; do
  [ -f "/usr/share/fonts/truetype/$font" ] || { need_apt+=(fonts-dejavu-core fonts-droid-fallback); break; }
done
if [ ${#need_apt[@]} -gt 0 ]; then
  echo "test.sh: installing ${need_apt[*]}"
  as_root apt-get update -qq && DEBIAN_FRONTEND=noninteractive as_root apt-get install -y -qq "${need_apt[@]}" >/dev/null \
    || { echo "test.sh: could not install ${need_apt[*]}" >&2; echo "0 passed, 0 failed"; exit 1; }
fi

work=$(mktemp -d)
xvfb_pid=""
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null; done
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

if ! { dotnet restore Orbitkin.sln --verbosity quiet && dotnet build Orbitkin.sln -c Release --no-restore --verbosity quiet -warnaserror -nologo; }; then
  echo "test.sh: the build failed; no tests ran" >&2
  echo "0 passed, 0 failed"
  exit 1
fi

# Xvfb writes its display number to the given descriptor once it accepts connections. -noreset:
# by default Xvfb resets when its last client closes, and a client connecting meanwhile is dropped
# ("Failed to open display"): a window test opening its window just after the previous one closed,
# with no other run connected, would kill its test host.
if [ -z "${DISPLAY:-}" ]; then
  mkfifo "$work/display"
  exec {display_fd}<>"$work/display"
  Xvfb -displayfd "$display_fd" -noreset -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
  xvfb_pid=$!
  number=""
  for ((waited = 0; waited < xvfb_timeout; waited++)); do
    if read -r -t 1 -u "$display_fd" number; then break; fi
    kill -0 "$xvfb_pid" 2>/dev/null || break
  done
  exec {display_fd}<&-
  if [ -z "$number" ]; then
    echo "test.sh: Xvfb did not answer within ${xvfb_timeout} s; its log:" >&2
    cat "$work/xvfb.log" >&2
    echo "0 passed, 0 failed"
    exit 1
  fi
  export DISPLAY=":$number"
elif ! timeout 10 xdpyinfo >/dev/null 2>&1; then
  echo "test.sh: the display DISPLAY=$DISPLAY does not answer: the window tests will fail (unset DISPLAY to run them under a fresh Xvfb)"
fi

# The runs: a name, the project and a test filter. The game's and the window tests are split into
# processes of about the same length (the last filter of a project takes every test the others do
# not), since the engine's state is process-wide and their tests run one at a time within a process.
# The real-process restarts go apart too: they mostly wait on the games they start.
game=tests/Game.Tests/Game.Tests.csproj
app=tests/App.Tests/App.Tests.csproj
g=FullyQualifiedName~Orbitkin.Game.Tests
ng=FullyQualifiedName!~Orbitkin.Game.Tests
a=FullyQualifiedName~Orbitkin.App.Tests
na=FullyQualifiedName!~Orbitkin.App.Tests
walks=$g.Content.Play.RestingInTheAirTests
nwalks=$ng.Content.Play.RestingInTheAirTests
restarts=$a.RestartTests
runs=(
  "engine|tests/Engine.Tests/Engine.Tests.csproj"
  "saveformat|tests/SaveFormat.Tests/SaveFormat.Tests.csproj"
  "triangulation|tests/Triangulation.Tests/Triangulation.Tests.csproj"
  "game-levels|$game|$g.Content.Levels."
  # The outline walk probe, in three by level.
  "game-walks-a|$game|$walks&(DisplayName~InsideWorkshop|DisplayName~InsideArmory|DisplayName~Forge|DisplayName~HomeSystem)"
  "game-walks-b|$game|$walks&(DisplayName~InsideBestiary|DisplayName~InsideDome|DisplayName~Spires)"
  "game-walks-c|$game|$walks&DisplayName!~InsideWorkshop&DisplayName!~InsideArmory&DisplayName!~Forge&DisplayName!~HomeSystem&DisplayName!~InsideBestiary&DisplayName!~InsideDome&DisplayName!~Spires"
  "game-sound|$game|$g.Content.Sound."
  "game-content|$game|$g.Content.&$ng.Content.Levels.&$ng.Content.Sound.&$nwalks"
  "game-menus|$game|$g.Ui.ConsoleCommandTests|$g.Ui.PauseMenuTests"
  "game-world|$game|$g.World."
  "game-templates|$game|$g.Editor.Template|$g.Editor.PlaceableTemplatesTests"
  "game-editor|$game|$g.Editor.&$ng.Editor.Template&$ng.Editor.PlaceableTemplatesTests"
  "game-rest|$game|$ng.Content.&$ng.Ui.ConsoleCommandTests&$ng.Ui.PauseMenuTests&$ng.World.&$ng.Editor."
  "app-lines|$app|$a.LineMeshWindowTests"
  "app-runs|$app|$a.AppSmokeTests|$a.EditorWindowTests|$a.SoakTests"
  # The restarts: the rows at the game's own pace (the signals, the closed terminal) in two runs, the
  # saves' own rows (a kill inside a save, another slot's file, the kept damaged copies) in a third,
  # their guards (a second game on the folder, what stands in the mark's place, the third signal, a
  # full disk) in a fourth, the rest in a fifth.
  "app-restarts-a|$app|$restarts.However_the_game_ends"
  "app-restarts-b|$app|$restarts.Closing_the_terminal|$restarts.An_end_right_after"
  "app-restarts-c|$app|$restarts.A_kill_during_a_save|$restarts.A_save_under_another|$restarts.Keeping_a_damaged_save"
  "app-restarts-d|$app|$restarts.A_second_start|$restarts.A_game_killed|$restarts.Whatever_stands|$restarts.The_third_signal|$restarts.A_full_disk"
  "app-restarts-e|$app|$restarts&$na.RestartTests.However_the_game_ends&$na.RestartTests.Closing_the_terminal&$na.RestartTests.An_end_right_after&$na.RestartTests.A_kill_during_a_save&$na.RestartTests.A_save_under_another&$na.RestartTests.Keeping_a_damaged_save&$na.RestartTests.A_second_start&$na.RestartTests.A_game_killed&$na.RestartTests.Whatever_stands&$na.RestartTests.The_third_signal&$na.RestartTests.A_full_disk"
  "app-hud|$app|$a.HudPanelWindowTests"
  "app-rest|$app|$na.LineMeshWindowTests&$na.AppSmokeTests&$na.EditorWindowTests&$na.SoakTests&$na.RestartTests&$na.HudPanelWindowTests"
)
# What a run's tests get in their environment besides. The line test draws 10,000 small frames: waking
# the software rasteriser's threads (Xvfb has no GPU) each frame costs more than they save, so it
# draws on one (about half the time); the full-size frames of the other window tests are quicker with them.
declare -A run_env=(
  [app-lines]="LP_NUM_THREADS=0"
)

start=$(date +%s)
for run in "${runs[@]}"; do
  name=${run%%|*}; rest=${run#*|}
  proj=${rest%%|*}; filter=""
  [ "$proj" != "$rest" ] && filter=${rest#*|}
  # Failed tests show their messages; passing runs print only their totals.
  args=("$proj" -c Release --no-build --nologo --verbosity quiet --logger "console;verbosity=minimal")
  [ -n "$filter" ] && args+=(--filter "$filter")
  # Each run keeps its own default data folder: no run sees another's (or the player's) saves.
  # Its own temporary folder too, inside the work folder, so the test folders a run makes go with
  # it when the run ends.
  mkdir -p "$work/$name.config" "$work/$name.tmp"
  ( from=$(date +%s)
    env XDG_CONFIG_HOME="$work/$name.config" TMPDIR="$work/$name.tmp" ${run_env[$name]:-} dotnet test "${args[@]}" >"$work/$name.log" 2>&1; echo $? >"$work/$name.rc"
    echo $(( $(date +%s) - from )) >"$work/$name.time" ) &
  pids+=($!)
done
wait "${pids[@]}"
pids=()

# A run counts as one failed test when its host crashed or the run was aborted (the tests after
# that never ran, and the totals it printed, if any, leave them out), when it exited non-zero with
# no failed test reported, or when it reported no totals at all.
status=0
passed=0
failed=0
broken=()
for run in "${runs[@]}"; do
  name=${run%%|*}
  echo "== $name ($(cat "$work/$name.time" 2>/dev/null || echo "?") s)"
  grep -v -E '^(A total of|Test run for|VSTest version|Starting test execution|$)' "$work/$name.log"
  p=$(grep -oE 'Passed: +[0-9]+' "$work/$name.log" | grep -oE '[0-9]+' | tail -1)
  f=$(grep -oE 'Failed: +[0-9]+' "$work/$name.log" | grep -oE '[0-9]+' | tail -1)
  rc=$(cat "$work/$name.rc" 2>/dev/null || echo 1)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
  if grep -q -E 'Test Run Aborted|test run was aborted|Test host process crashed' "$work/$name.log"; then
    broken+=("$name (its test host crashed or the run was aborted, exit code $rc)")
  elif [ "$rc" -ne 0 ] && [ "${f:-0}" -eq 0 ]; then
    broken+=("$name (exit code $rc with no failed test reported)")
  elif [ -z "$p" ] && [ -z "$f" ]; then
    broken+=("$name (reported no totals)")
  fi
  [ "$rc" -ne 0 ] && status=1
done
failed=$((failed + ${#broken[@]}))
[ "$failed" -gt 0 ] && status=1
echo "tests took $(( $(date +%s) - start )) s"
if [ ${#broken[@]} -gt 0 ]; then
  list=$(printf '%s; ' "${broken[@]}")
  echo "test.sh: ${#broken[@]} run(s) counted as failed: ${list%; }"
fi
echo "$passed passed, $failed failed"
exit $status
