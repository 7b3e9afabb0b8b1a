#!/usr/bin/env bash
# Resident memory and log size of the app against broken and hostile ad servers and with huge photos,
# each beside a normal run against the real ad server. Needs the Release build (./test.sh or
# scripts/setup.sh makes it) and a display or xvfb-run.
#   bench/hostile/run.sh [SECONDS]      (each run lasts SECONDS of app time, 35 by default)
#   bench/hostile/run.sh --smoke        one normal run, one hostile server and one photo, a few seconds each:
#                                       shows the bench still works; fails only when a run never started
set -uo pipefail
cd "$(dirname "$0")/../.."
smoke=""
if [ "${1:-}" = --smoke ]; then smoke=1; shift; fi
seconds=${1:-35}
modes=(huge-declared endless-chunked slow-drip deep-json huge-log error-page garbage)
if [ -n "$smoke" ]; then seconds=4; modes=(garbage); fi
app=src/FrostMasks.Desktop/bin/Release/net10.0/FrostMasks
server_dll=src/FrostMasks.AdServer/bin/Release/net10.0/FrostMasks.AdServer.dll
[ -x "$app" ] && [ -f "$server_dll" ] || { echo "build first: ./scripts/setup.sh"; exit 1; }
work=$(mktemp -d /tmp/frostmasks-hostile-XXXXXX)
trap 'kill $(jobs -p) 2>/dev/null; [ -n "${KEEP:-}" ] || rm -rf "$work"' EXIT
here=bench/hostile

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

# The real server, stand-alone, for the normal runs and the photo runs.
real_port=$(free_port)
dotnet "$server_dll" --urls "http://127.0.0.1:$real_port" >"$work/server.log" 2>&1 &
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$real_port/" >/dev/null && break; sleep 0.2; done

if [ -z "$smoke" ]; then
  python3 "$here/big_png.py" "$work/huge.png" 12000 12000
  ffmpeg -loglevel error -y -f lavfi -i testsrc2=s=12000x12000 -frames:v 1 -q:v 5 "$work/huge.jpg"
fi
ffmpeg -loglevel error -y -f lavfi -i testsrc2=s=1600x1200 -frames:v 1 -q:v 3 "$work/photo.jpg"

# One run: NAME SERVER_URL [app arguments]; prints "NAME peak_rss_kB log_bytes".
run() {
  local name=$1 url=$2; shift 2
  local home="$work/$name"
  mkdir -p "$home"
  printf '{ "adServerUrl": "%s" }\n' "$url" >"$home/settings.json"
  HOME=$home XDG_CONFIG_HOME=$home/config XDG_DATA_HOME=$home/share XDG_STATE_HOME=$home/state \
    xvfb-run -a -s "-screen 0 1280x1024x24" bash -c 'echo $$ > "$0/pid"; exec "$1" --settings "$0/settings.json" --max-seconds "$2" "${@:3}"' \
      "$home" "$PWD/$app" "$seconds" "$@" >"$home/out.txt" 2>&1 &
  local runner=$! pid="" peak=0
  while kill -0 $runner 2>/dev/null; do
    [ -z "$pid" ] && [ -f "$home/pid" ] && pid=$(cat "$home/pid")
    if [ -n "$pid" ] && [ -r "/proc/$pid/status" ]; then
      hwm=$(awk '/VmHWM/ {print $2}' "/proc/$pid/status" 2>/dev/null)
      [ -n "$hwm" ] && [ "$hwm" -gt "$peak" ] && peak=$hwm
    fi
    sleep 0.5
  done
  local logs=$(du -sb "$home/state/FrostMasks/logs" 2>/dev/null | cut -f1)
  echo "$name ${peak} ${logs:-0}"
}

results="$work/results.txt"
run normal "http://127.0.0.1:$real_port/" >>"$results"
for mode in "${modes[@]}"; do
  port=$(free_port)
  python3 "$here/hostile_server.py" "$port" "$mode" &
  hostile=$!
  sleep 0.5
  run "$mode" "http://127.0.0.1:$port/" >>"$results"
  kill $hostile 2>/dev/null
done
# The photo runs go straight to the face screen: with no ad server answering, no app-open ad waits for a
# click first. Their peer is the normal photo.
run photo-1600x1200 "http://127.0.0.1:9/" --photo "$work/photo.jpg" >>"$results"
if [ -z "$smoke" ]; then
  run png-12000x12000 "http://127.0.0.1:9/" --photo "$work/huge.png" >>"$results"
  run jpeg-12000x12000 "http://127.0.0.1:9/" --photo "$work/huge.jpg" >>"$results"
fi

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
awk 'BEGIN { printf "%-18s %12s %10s %14s\n", "run", "peak RSS MB", "× peer", "log folder KB" }
     $1 == "normal" || $1 == "photo-1600x1200" { peer = $2 }
     { printf "%-18s %12.0f %10.2f %14.0f\n", $1, $2/1024, (peer ? $2/peer : 0), $3/1024 }' "$results"
echo "(peer: the normal run above each group; photos: what the face screen made of them)"
for f in "$work"/photo-1600x1200/out.txt "$work"/png-12000x12000/out.txt "$work"/jpeg-12000x12000/out.txt; do
  [ -f "$f" ] && grep -m1 -iE "couldn't load|too large|face\(s\) in the" "$f" | cut -c1-160
done
# A run whose app was never seen running (no peak memory) means the bench itself is broken.
if awk '$2 == 0 { bad = 1 } END { exit !bad }' "$results"; then
  echo "some runs never started:"; awk '$2 == 0 { print "  " $1 }' "$results"
  for name in $(awk '$2 == 0 { print $1 }' "$results"); do tail -5 "$work/$name/out.txt"; done
  exit 1
fi
exit 0
