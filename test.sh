#!/usr/bin/env bash
# The test command: restore, build warning-free, run every test project.
# With no display it starts Xvfb (installing it when missing) for the window smoke test.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

need_apt=()
command -v Xvfb >/dev/null 2>&1 || need_apt+=(xvfb)
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1; do
  ldconfig -p | grep -q "$lib" || { need_apt+=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1); break; }
done
# The interface's fonts (Latin, Greek, Cyrillic; CJK).
for font in dejavu/DejaVuSans.ttf droid/DroidSansFallbackFull.ttf; do
  [ -f "/usr/share/fonts/truetype/$font" ] || { need_apt+=(fonts-dejavu-core fonts-droid-fallback); break; }
done
if [ ${#need_apt[@]} -gt 0 ]; then
  echo "test.sh: installing ${need_apt[*]}"
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_apt[@]}" >/dev/null
fi

dotnet restore Orbitkin.sln --verbosity quiet
dotnet build Orbitkin.sln -c Release --no-restore --verbosity quiet -warnaserror -nologo

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  display=":$(( 90 + RANDOM % 100 ))"
  Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY="$display"
  sleep 1
fi

status=0
passed=0
failed=0
log=$(mktemp)
for proj in tests/*/*.Tests.csproj; do
  dotnet test "$proj" -c Release --no-build --nologo --verbosity quiet 2>&1 | tee "$log" || status=1
  p=$(grep -oE 'Passed: +[0-9]+' "$log" | grep -oE '[0-9]+' | tail -1)
  f=$(grep -oE 'Failed: +[0-9]+' "$log" | grep -oE '[0-9]+' | tail -1)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
done
rm -f "$log"
[ "$failed" -gt 0 ] && status=1
echo "$passed passed, $failed failed"
exit $status
