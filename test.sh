#!/usr/bin/env bash
# Builds and runs every test of the solution. Window tests need a display (DISPLAY or WAYLAND_DISPLAY);
# without one they are skipped with the reason. Extra arguments go to "dotnet test".
set -uo pipefail
cd "$(dirname "$0")"
results=artifacts/test-results
rm -rf "$results"
dotnet test Tumbra.sln -c Release --logger trx --results-directory "$results" \
  --blame-hang --blame-hang-timeout 10m "$@"
status=$?
passed=0
failed=0
shopt -s nullglob
for trx in "$results"/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The build or the test host failed before any test could report.
  failed=1
fi
echo "$passed passed, $failed failed"
exit "$status"
