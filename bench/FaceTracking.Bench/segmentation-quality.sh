#!/usr/bin/env bash
# The person mask's coverage, flicker and edge band on fixture videos and pictures, for the old and the new way of
# feeding and refining the network (SegmentationQualityBenchmark). The videos are made from the test fixtures:
#   face-drift: one person (a4, 720 x 720) drifting across a light wall in a 1280 x 720 frame, with camera noise;
#   group-pan:  a group (a1) filling a 1280 x 720 frame, the camera panning slowly, with camera noise;
#   face-still, group-still: the same scenes standing still under camera noise (for the flicker).
# Usage: bench/FaceTracking.Bench/segmentation-quality.sh [seconds]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
seconds=${1:-4}
fixtures="$root/tests/FaceTracking.Tests/fixtures"
videos=$(mktemp -d)
trap 'rm -rf "$videos"' EXIT
noise="noise=alls=14:allf=t"
ffmpeg -hide_banner -loglevel error -f lavfi -i "color=c=0xd9d2c4:s=1280x720:r=30:d=$seconds" -loop 1 -i "$fixtures/a4.png" \
  -filter_complex "[1:v]scale=720:720[f];[0:v][f]overlay=x='180+200*sin(t*0.8)':y=0:shortest=1,$noise,format=yuv420p" -t "$seconds" "$videos/face-drift.mp4"
ffmpeg -hide_banner -loglevel error -f lavfi -i "color=c=0xd9d2c4:s=1280x720:r=30:d=$seconds" -loop 1 -i "$fixtures/a4.png" \
  -filter_complex "[1:v]scale=720:720[f];[0:v][f]overlay=x=280:y=0:shortest=1,$noise,format=yuv420p" -t "$seconds" "$videos/face-still.mp4"
ffmpeg -hide_banner -loglevel error -loop 1 -i "$fixtures/a1.png" \
  -vf "scale=1280:853,crop=1280:720:0:'66+60*sin(t*0.7)',$noise,format=yuv420p" -r 30 -t "$seconds" "$videos/group-pan.mp4"
ffmpeg -hide_banner -loglevel error -loop 1 -i "$fixtures/a1.png" \
  -vf "scale=1280:853,crop=1280:720:0:66,$noise,format=yuv420p" -r 30 -t "$seconds" "$videos/group-still.mp4"
dotnet build "$here/FaceTracking.Bench.csproj" -c Release -v quiet -nologo >/dev/null
dotnet "$here/bin/Release/net10.0/FaceTracking.Bench.dll" --segmentation-quality \
  "$videos/face-drift.mp4" "$videos/face-still.mp4" "$videos/group-pan.mp4" "$videos/group-still.mp4"
