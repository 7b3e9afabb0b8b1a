#!/usr/bin/env bash
# The full stage at several software GL thread counts (LP_NUM_THREADS), the counts taking turns over
# several rounds so the machine's load falls on all of them alike. Per count: the median over the rounds
# of the frame's median and p95 wall time, its CPU per frame, and the cores to show it at 30 fps.
#
#   bench/stage-threads.sh [ROUNDS] [COUNTS...]      (default 3 rounds; 2 4 8 15)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}; shift || true
counts=("$@"); [ ${#counts[@]} -gt 0 ] || counts=(2 4 8 15)
dotnet build -c Release bench/FrostMasks.StageBench -nologo -v q >/dev/null
bin=bench/FrostMasks.StageBench/bin/Release/net10.0/FrostMasks.StageBench
out=$(mktemp -d)
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
for ((r = 0; r < rounds; r++)); do
  for n in "${counts[@]}"; do
    LP_NUM_THREADS=$n xvfb-run -a -s "-screen 0 1920x1400x24" "$bin" --only="full stage" --frames=300 --rounds=3 --cpu-seconds=5 \
      | awk -v n="$n" '/^full stage  /{gsub("ms","");print n, "wall", $3, $4, $5} /shown at 30 fps/{for(i=1;i<=NF;i++) if($i=="cores,"){print n, "cores", $(i-1); break}}' >>"$out/all"
  done
done
median() { sort -g | awk '{v[NR]=$1} END{print v[int((NR+1)/2)]}'; }
printf "%-8s %10s %10s %10s %12s\n" threads median p95 CPU/frame "30fps cores"
for n in "${counts[@]}"; do
  printf "%-8s %8sms %8sms %8sms %12s\n" "$n" \
    "$(awk -v n="$n" '$1==n&&$2=="wall"{print $3}' "$out/all" | median)" \
    "$(awk -v n="$n" '$1==n&&$2=="wall"{print $4}' "$out/all" | median)" \
    "$(awk -v n="$n" '$1==n&&$2=="wall"{print $5}' "$out/all" | median)" \
    "$(awk -v n="$n" '$1==n&&$2=="cores"{print $3}' "$out/all" | median)"
done
echo "goals: median <= 12 ms, p95 <= 16.7 ms, <= 1 core at 30 fps"
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
rm -rf "$out"
