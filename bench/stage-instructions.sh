#!/usr/bin/env bash
# Instructions the engine side of one stage frame executes (components, dances, snow, canvas layout;
# nothing drawn), counted by callgrind, so the figure does not move with the machine's load. Two runs
# differ only in how many frames they run after the same warm-up; their difference over those frames is
# one frame. No display is needed.
#
#   bench/stage-instructions.sh [FRAMES]     (default 200)
#   bench/stage-instructions.sh --smoke      the same engine-only run for a few frames without valgrind, on the
#                                            existing build: shows the script still works; counts nothing
set -euo pipefail
cd "$(dirname "$0")/.."
dll=bench/FrostMasks.StageBench/bin/Release/net10.0/FrostMasks.StageBench.dll
if [ "${1:-}" = --smoke ]; then
  dotnet "$dll" --engine-only=2 | grep "engine-only stage:" || { echo "the engine-only run printed no summary" >&2; exit 1; }
  exit 0
fi
frames=${1:-200}
command -v valgrind >/dev/null || { echo "needs valgrind (apt-get install valgrind)" >&2; exit 2; }
dotnet build -c Release bench/FrostMasks.StageBench -nologo -v q >/dev/null

# Fully optimised code from the first call, no background collector, and a young generation (256 MB) that the
# measured frames cannot fill: what runs does not depend on timing or on where a collection would fall.
count() {
  DOTNET_TieredCompilation=0 DOTNET_TC_QuickJitForLoops=0 DOTNET_ReadyToRun=0 DOTNET_gcConcurrent=0 DOTNET_gcServer=0 DOTNET_HillClimbing_Disable=1 DOTNET_GCgen0size=0x10000000 \
    valgrind --tool=callgrind --callgrind-out-file=/dev/null dotnet "$dll" --engine-only="$1" 2>&1 \
    | tee >(grep -i "warning" >&2) | sed -n 's/.*Collected : *\([0-9]*\).*/\1/p' | tail -1
}
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
base=$(count 0)
more=$(count "$frames")
echo "warm-up only: $base instructions; with $frames more frames: $more"
echo "engine side of a stage frame: $(( (more - base) / frames )) instructions"
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
