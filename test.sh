#!/usr/bin/env bash
# Builds and runs every test of the solution. Window tests need a display (DISPLAY or WAYLAND_DISPLAY);
# without one they are skipped, and each reason is listed with its count before the summary.
# The last line is the summary: "N passed, N failed, N skipped". Extra arguments go to "dotnet test".
set -uo pipefail
cd "$(dirname "$0")"
# Under tests/, which run.sh's check for changes leaves out: a test run alone never makes the next ./run.sh build.
results=tests/TestResults/suite
rm -rf "$results"
dotnet test Tumbra.sln -c Release --logger trx --results-directory "$results" \
  --blame-hang --blame-hang-timeout 10m "$@"
status=$?
passed=0
failed=0
skipped=0
reasons=""
shopt -s nullglob
for trx in "$results"/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
  # A skipped test is a result "NotExecuted" whose message is the reason it gives.
  why=$(awk '/outcome="NotExecuted"/ { open = 1; next }
             open && /<Message>/ { sub(/.*<Message>/, ""); sub(/<\/Message>.*/, ""); print; open = 0 }
             /<\/UnitTestResult>/ { if (open) print "(no reason given)"; open = 0 }' "$trx")
  if [ -n "$why" ]; then
    skipped=$((skipped + $(wc -l <<<"$why")))
    reasons+="$why"$'\n'
  fi
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The build or the test host failed before any test could report.
  failed=1
fi
if [ "$skipped" -gt 0 ]; then
  printf '%s' "$reasons" | sed -e 's/&quot;/"/g' -e "s/&apos;/'/g" -e 's/&lt;/</g' -e 's/&gt;/>/g' -e 's/&amp;/\&/g' \
    | sort | uniq -c | while read -r count reason; do echo "skipped $count: $reason"; done
fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
