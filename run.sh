#!/usr/bin/env bash
# Installs what the game needs on a fresh Debian machine (the GL, X and sound libraries Raylib's
# native library links to), builds it when needed and runs it. Extra arguments go to the game, e.g.
# ./run.sh --scene UiDemo. The window needs a display; without one run ./run.sh --headless, or
# xvfb-run -a ./run.sh for a virtual one (Debian's xvfb package, installed here when missing).
# The .NET 10 SDK itself is not installed here.
set -euo pipefail
cd "$(dirname "$0")"
source tools/libraries.sh
# The libraries Raylib's native library loads, each with the packages that bring it.
mapfile -t missing < <(absent_library_packages "libGL.so.1=libgl1 libgl1-mesa-dri" libX11.so.6=libx11-6 \
  libXrandr.so.2=libxrandr2 libXi.so.6=libxi6 libXcursor.so.1=libxcursor1 libXinerama.so.1=libxinerama1 \
  libasound.so.2=libasound2)
# The interface's fonts (Latin, Greek, Cyrillic; CJK).
for font in dejavu/DejaVuSans.ttf droid/DroidSansFallbackFull.ttf; do
  [ -f "/usr/share/fonts/truetype/$font" ] || { missing+=(fonts-dejavu-core fonts-droid-fallback); break; }
done
# The virtual display the examples without a screen run under (xvfb-run).
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
if [ ${#missing[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}"
fi
# Build quietly when a source (or this script) changed since the last build, then start the built
# game directly: no per-launch up-to-date check of the whole solution. The game runs from a
# self-contained ReadyToRun publish: its code and the .NET libraries it uses compiled ahead of time
# for this machine as one composite image, so start-up does not wait on the JIT compiler (the
# libraries' generic collections over the game's own types can only be compiled ahead of time
# together with the game's code). On a processor with AVX2 the image is compiled for that level
# (x86-64-v3), as the JIT would compile the code there. The first build fetches the compiler and
# runtime packs from NuGet once.
command -v dotnet >/dev/null 2>&1 || { echo "run.sh: the .NET 10 SDK (dotnet) is needed to build the game; install it first" >&2; exit 1; }
out=src/App/bin/Release/ready
app=$out/Orbitkin.dll
changed() { find src Directory.Build.props Directory.Packages.props run.sh \( -name bin -o -name obj \) -prune -o -type f -newer "$app" -print -quit; }
if [ ! -f "$app" ] || [ ! -x "$out/Orbitkin" ] || [ -n "$(changed)" ]; then
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
  isa=()
  if [ "$(uname -m)" = x86_64 ] && [ "$(grep -m1 '^flags' /proc/cpuinfo | tr ' ' '\n' | grep -cxE 'avx|avx2|bmi1|bmi2|fma|abm|movbe|f16c|xsave')" -eq 9 ]; then
    isa=(-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v3)
  fi
  log=$(mktemp)
  if ! dotnet publish src/App -c Release --use-current-runtime --self-contained true -p:PublishReadyToRun=true \
      -p:PublishReadyToRunComposite=true "${isa[@]}" -o "$out" -nologo --verbosity quiet >"$log" 2>&1; then
    cat "$log"; rm -f "$log"; exit 1
  fi
  rm -f "$log"
  # An unchanged build leaves the old file time: mark the build as newer than the sources.
  touch "$app"
fi
# Mesa's GL thread (mesa_glthread=true in the environment) is left to the driver's own choice: ten
# interleaved paced runs each way under Xvfb showed no gain from it (bench/Rendering/glthread-pace.sh).
# Mesa notes on standard error that an option was set from the environment; that note is silenced
# unless MESA_DEBUG is set.
if [ -n "${mesa_glthread+set}" ]; then
  export MESA_DEBUG=${MESA_DEBUG:-silent}
fi
exec "$out/Orbitkin" "$@"
