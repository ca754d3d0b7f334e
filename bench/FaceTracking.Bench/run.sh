#!/usr/bin/env bash
# Times the face networks side by side with the reference (face-api on tfjs wasm), each pinned to one core.
# Usage: bench/FaceTracking.Bench/run.sh [runs] [ours-core] [reference-core]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
runs=${1:-30}; ours_core=${2:-2}; reference_core=${3:-3}
if [ ! -d "$here/reference/node_modules" ]; then
  (cd "$here/reference" && npm ci --ignore-scripts --no-audit --no-fund >/dev/null)
fi
dotnet build "$here/FaceTracking.Bench.csproj" -c Release -v quiet -nologo >/dev/null
taskset -c "$reference_core" node "$here/reference/face-api-timing.mjs" "$here/../../tests/FaceTracking.Tests/fixtures" "$runs" > /tmp/face-api-timing.json
taskset -c "$ours_core" dotnet "$here/bin/Release/net10.0/FaceTracking.Bench.dll" "$runs" /tmp/face-api-timing.json
