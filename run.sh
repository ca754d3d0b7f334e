#!/usr/bin/env bash
# Runs the desktop program; with no arguments it opens the free-kick game on the embedded club server.
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
bash "$root/scripts/setup.sh" >&2
[ $# -eq 0 ] && set -- game
exec dotnet "$root/src/App/bin/Release/net10.0/App.dll" "$@"
