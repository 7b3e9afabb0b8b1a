#!/usr/bin/env bash
# Installs what is missing, builds, runs every test headless under Xvfb, and ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh || { echo "set-up failed"; echo "0 passed, 1 failed"; exit 1; }

results="$PWD/out/test-results"
rm -rf "$results"; mkdir -p "$results"

xvfb-run -a -s "-screen 0 1920x1200x24" \
  dotnet test FrostMasks.slnx -c Release --no-build -nologo \
    --logger "trx" --results-directory "$results" "$@"
rc=$?

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0}))
done
if [ $rc -ne 0 ] && [ $failed -eq 0 ]; then failed=1; echo "the test run itself failed (exit $rc)"; fi

# Every bench in its smoke mode, each counted as one test, so a broken bench fails the suite. A run given
# arguments (a filter, say) is a targeted one and leaves them out.
if [ $# -eq 0 ]; then
  xvfb-run -a -s "-screen 0 1920x1200x24" bench/smoke.sh | tee "$results/bench-smoke.txt"
  passed=$((passed + $(grep -c '^bench smoke .*: passed' "$results/bench-smoke.txt")))
  failed=$((failed + $(grep -c '^bench smoke .*: FAILED' "$results/bench-smoke.txt")))
  if ! grep -q '^bench smoke ' "$results/bench-smoke.txt"; then failed=$((failed + 1)); echo "the bench smoke runs did not run"; fi
fi
echo "$passed passed, $failed failed"
[ $failed -eq 0 ]
