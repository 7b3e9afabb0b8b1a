#!/usr/bin/env bash
# Installs what Frost Masks needs on a Debian machine, only what is missing, and builds it.
# Used by ./run.sh and ./test.sh; safe to run again.
set -euo pipefail
cd "$(dirname "$0")/.."

config="${FROSTMASKS_BUILD_CONFIG:-Release}"

# Debian packages: window (Mesa, X, Xvfb), text (fonts), recording (ffmpeg, PulseAudio),
# clipboard, links and the file manager (xclip, xdg-utils, a D-Bus daemon for tests), face tracking runtime
# (GTK for OpenCV) and its test photos (opencv-doc), web view (Chromium), the ad server at scale
# (PostgreSQL for its store and tests, HAProxy in front of its instances, nginx and wrk for its load bench),
# callgrind for the stage bench's instruction count.
packages=(
  xvfb xauth
  libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
  fontconfig fonts-dejavu-core fonts-wqy-microhei fonts-comfortaa fonts-noto-color-emoji fonts-lohit-deva fonts-tlwg-garuda-ttf
  ffmpeg pulseaudio pulseaudio-utils libpulse0 libasound2
  xclip xdg-utils dbus-daemon
  libgtk-3-0
  opencv-doc
  chromium
  nodejs npm
  postgresql haproxy nginx wrk
  valgrind
)

missing=()
for p in "${packages[@]}"; do
  # NodeSource's nodejs carries its own npm and conflicts with Debian's npm package.
  if [ "$p" = npm ] && command -v npm >/dev/null; then continue; fi
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "Frost Masks set-up: installing Debian packages: ${missing[*]}"
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null; then sudo="sudo"; else
      echo "Frost Masks set-up: not root and no sudo; please install: ${missing[*]}" >&2; exit 1; fi
  fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq || echo "Frost Masks set-up: apt-get update failed; trying the install anyway" >&2
  $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null; then
  echo "Frost Masks set-up: the .NET 10 SDK is missing (dotnet not on PATH). Install it from https://dot.net and run again." >&2
  exit 1
fi

# Optional set-up steps of the subsystems (models, assets): each is a small script of its own.
for step in scripts/setup.d/*.sh; do
  [ -e "$step" ] || continue
  bash "$step"
done

echo "Frost Masks set-up: building ($config)"
dotnet build FrostMasks.slnx -c "$config" -nologo -v quiet -clp:ErrorsOnly
