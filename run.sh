#!/usr/bin/env bash
# Installs what is missing, builds, and starts Frost Masks. Arguments go to the app (see --help).
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
app=src/FrostMasks.Desktop/bin/Release/net10.0/FrostMasks
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "Frost Masks: no display found (DISPLAY is not set); running under xvfb-run instead, the window is invisible." >&2
  exec xvfb-run -a -s "-screen 0 1920x1200x24" "$app" "$@"
fi
exec "$app" "$@"
