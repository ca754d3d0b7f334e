#!/usr/bin/env bash
# Runs `dotnet test` on what it is given and always ends with one summary line ("N passed, N failed"), whatever the
# outcome. A test that makes no progress for CLUB_TEST_HANG_TIMEOUT (default 5m) is stopped and named in the summary,
# so a hung test costs minutes, not the whole CI budget. Exits with dotnet test's code.
set -uo pipefail
output=$(mktemp /tmp/club-test-output.XXXXXX)
trap 'rm -f "$output"' EXIT

dotnet test "$@" -nologo -v quiet --logger "console;verbosity=minimal" \
  --blame-hang-timeout "${CLUB_TEST_HANG_TIMEOUT:-5m}" --blame-hang-dump-type none 2>&1 | tee "$output" \
  | grep --line-buffered -v 'Sequence file will not be generated' 
status=${PIPESTATUS[0]}

passed=$(grep -oE 'Passed: +[0-9]+' "$output" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$output" | awk '{s+=$2} END {print s+0}')
hung=$(grep -A1 'The test running when the crash occurred' "$output" | grep -vE 'crash occurred|^--$' | sed 's/^ *//' | paste -sd ' ')
echo "$passed passed, $failed failed${hung:+, stopped while running: $hung}"
exit "$status"
