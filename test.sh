#!/usr/bin/env bash
# Runs every test that CI runs: sets up the machine, starts Xvfb and PostgreSQL, then runs the test projects.
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
cd "$root"
bash scripts/setup.sh
source scripts/xvfb.sh
[ -f scripts/postgres.sh ] && source scripts/postgres.sh
bash scripts/run-tests.sh ClubModule.slnx -c Release --no-build "$@"
