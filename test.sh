#!/usr/bin/env bash
# Runs every test that CI runs: sets up the machine, starts Xvfb and PostgreSQL, then runs the test projects.
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
cd "$root"
bash scripts/setup.sh

if [ -z "${DISPLAY:-}" ]; then
  export DISPLAY=:97
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill $xvfb_pid 2>/dev/null || true' EXIT
  sleep 1
fi
[ -f scripts/postgres.sh ] && source scripts/postgres.sh

dotnet test ClubModule.slnx -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal" "$@" 2>&1 | tee /tmp/club-test-output.txt
status=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' /tmp/club-test-output.txt | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' /tmp/club-test-output.txt | awk '{s+=$2} END {print s+0}')
echo "$passed passed, $failed failed"
exit "$status"
