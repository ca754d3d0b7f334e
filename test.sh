#!/usr/bin/env bash
# Runs every test that CI runs: sets up the machine, starts Xvfb and PostgreSQL, then runs the test projects.
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
cd "$root"
bash scripts/setup.sh

output=$(mktemp /tmp/club-test-output.XXXXXX)
trap 'rm -f "$output"' EXIT
if [ -z "${DISPLAY:-}" ]; then
  # Xvfb picks a free display number itself, so two runs at once never share or kill each other's screen; -noreset
  # keeps it from resetting, and refusing windows for a moment, each time its last client leaves.
  display_file=$(mktemp /tmp/club-xvfb.XXXXXX)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$display_file" >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill $xvfb_pid 2>/dev/null || true; rm -f "$output" "$display_file"' EXIT
  for _ in $(seq 50); do [ -s "$display_file" ] && break; sleep 0.1; done
  export DISPLAY=":$(cat "$display_file")"
fi
[ -f scripts/postgres.sh ] && source scripts/postgres.sh

dotnet test ClubModule.slnx -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal" "$@" 2>&1 | tee "$output"
status=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$output" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$output" | awk '{s+=$2} END {print s+0}')
echo "$passed passed, $failed failed"
exit "$status"
