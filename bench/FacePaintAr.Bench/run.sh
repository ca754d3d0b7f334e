#!/usr/bin/env bash
# Runs the AR face-paint benchmark in a 540 x 960 window (or WIDTH x HEIGHT) on an Xvfb display of its own, with Mesa's software GL.
# Arguments: [frames] [content bundle] [effect: none, stadium or hair] [width height]; the bundle defaults to the one the App's build writes.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
display=":$((RANDOM % 300 + 400))"
Xvfb "$display" -screen 0 2048x2048x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
sleep 1
frames=${1:-1800}
bundle=${2:-$root/src/App/bin/Release/net10.0/content/Android/facepaintbundle}
effect=${3:-none}
width=${4:-540}; height=${5:-960}
DISPLAY=$display LIBGL_ALWAYS_SOFTWARE=1 CLUB_AUDIO=off dotnet run -c Release --project "$root/bench/FacePaintAr.Bench" -- "$frames" "$bundle" "$root/tests/Module.Tests/fixtures/a4.png" "$effect" "$width" "$height"
