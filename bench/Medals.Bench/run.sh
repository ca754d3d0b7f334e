#!/usr/bin/env bash
# Runs the medals recording benchmark in a 540 x 960 window on an Xvfb display of its own, with Mesa's software GL.
# Without a camera video it makes one from the face fixture (a 1280 x 720 face swaying over a blurred copy).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
video=${1:-}
made=""
if [ -z "$video" ]; then
  video=$(mktemp /tmp/medals-bench-face.XXXXXX.mp4)
  made=$video
  ffmpeg -hide_banner -loglevel error -y -loop 1 -i "$root/tests/EndToEnd/fixtures/a4.png" -filter_complex \
    "[0]scale=1280:1280,crop=1280:720,boxblur=20[bg];[0]scale=560:560[fg];[bg][fg]overlay=x='360+40*sin(2*PI*t/3)':y='80+10*sin(2*PI*t/2)'" \
    -t 6 -r 30 -pix_fmt yuv420p "$video"
fi
display_file=$(mktemp /tmp/medals-bench-xvfb.XXXXXX)
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -f "$display_file" $made' EXIT
for _ in $(seq 50); do [ -s "$display_file" ] && break; sleep 0.1; done
DISPLAY=":$(cat "$display_file")" LIBGL_ALWAYS_SOFTWARE=1 CLUB_AUDIO=off dotnet run -c Release --project "$root/bench/Medals.Bench" -- "$video" "${@:2}"
