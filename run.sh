#!/usr/bin/env bash
# Installs what the game needs on a fresh Debian machine (the GL, X and sound libraries Raylib's
# native library links to) and runs the game. Extra arguments go to the game, e.g. ./run.sh --scene UiDemo
set -euo pipefail
cd "$(dirname "$0")"
missing=()
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 libasound.so.2; do
  ldconfig -p | grep -q "$lib" || { missing=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2); break; }
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}"
fi
exec dotnet run --project src/App -c Release -- "$@"
