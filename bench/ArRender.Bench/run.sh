#!/usr/bin/env bash
# Runs the AR render benchmark in a 540 x 960 window on an Xvfb display of its own, with Mesa's software GL.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
display=":$((RANDOM % 300 + 400))"
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
sleep 1
DISPLAY=$display LIBGL_ALWAYS_SOFTWARE=1 CLUB_AUDIO=off dotnet run -c Release --project "$root/bench/ArRender.Bench" -- "$@"
