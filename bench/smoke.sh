#!/usr/bin/env bash
# Every bench once in its smoke mode (a few seconds, nothing measured or compared), on the existing
# Release build, so a bench that no longer starts or runs through is caught. Prints one line per bench,
# "bench smoke NAME: passed" or "bench smoke NAME: FAILED", and exits non-zero when any failed.
# Needs a display for the window benches: ./test.sh runs it under xvfb-run.
#   bench/smoke.sh
set -uo pipefail
cd "$(dirname "$0")/.."
[ -n "${DISPLAY:-}" ] || { echo "bench smoke: no display; run it under xvfb-run -a" >&2; exit 2; }
logs="$PWD/out/bench-smoke"
rm -rf "$logs"; mkdir -p "$logs"
bin() { echo "bench/$1/bin/Release/net10.0/$1.dll"; }

# NAME COMMAND...: runs the command with its output in NAME.log and its exit code in NAME.rc.
smoke() {
  local name=$1; shift
  local start=$SECONDS
  "$@" >"$logs/$name.log" 2>&1
  echo "$? $((SECONDS - start))" >"$logs/$name.rc"
}

# The window benches share this display one after the other; the recording bench grabs its window from
# the screen, so it gets a display of its own, and the hostile runs start their own once it is up.
smoke record xvfb-run -a -s "-screen 0 1920x1200x24" dotnet "$(bin FrostMasks.RecordBench)" --smoke &
{ smoke frames dotnet "$(bin FrostMasks.Bench)" --smoke; smoke stage dotnet "$(bin FrostMasks.StageBench)" --smoke; } &
smoke adserver dotnet "$(bin FrostMasks.AdServerBench)" --smoke &
smoke face dotnet "$(bin FrostMasks.FaceBench)" --smoke &
smoke resample dotnet "$(bin FrostMasks.ResampleBench)" --smoke &
smoke stage-instructions bench/stage-instructions.sh --smoke &
{ sleep 3; smoke hostile bench/hostile/run.sh --smoke; } &
wait

failed=0
for name in frames stage stage-instructions record face resample adserver hostile; do
  read -r rc took <"$logs/$name.rc" 2>/dev/null || { rc=missing; took=0; }
  if [ "$rc" = 0 ]; then
    echo "bench smoke $name: passed (${took} s)"
  else
    failed=1
    echo "bench smoke $name: FAILED (exit $rc after ${took} s; log $logs/$name.log)"
    tail -n 15 "$logs/$name.log" | sed 's/^/    /'
  fi
done
exit $failed
