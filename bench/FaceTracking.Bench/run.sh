#!/usr/bin/env bash
# Times the face networks and the reference (face-api on tfjs wasm) at the same time, each pinned to its own core,
# so that both see the same machine load. Usage: bench/FaceTracking.Bench/run.sh [runs] [our core] [reference core]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
runs=${1:-30}; ours_core=${2:-2}; reference_core=${3:-3}
if [ ! -d "$here/reference/node_modules" ]; then
  (cd "$here/reference" && npm ci --ignore-scripts --no-audit --no-fund >/dev/null)
fi
dotnet build "$here/FaceTracking.Bench.csproj" -c Release -v quiet -nologo >/dev/null
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
taskset -c "$reference_core" node "$here/reference/face-api-timing.mjs" "$here/../../tests/FaceTracking.Tests/fixtures" "$runs" > "$out/reference.json" &
reference_pid=$!
taskset -c "$ours_core" dotnet "$here/bin/Release/net10.0/FaceTracking.Bench.dll" "$runs" "$out/ours.json" > "$out/ours.txt"
wait "$reference_pid"
head -1 "$out/ours.txt"
dotnet "$here/bin/Release/net10.0/FaceTracking.Bench.dll" --compare "$out/ours.json" "$out/reference.json"
