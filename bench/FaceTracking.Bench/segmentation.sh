#!/usr/bin/env bash
# Times segmentation per frame beside the reference (the same graph model in tfjs on the wasm backend), each side on
# cores of its own: ours on one core with one worker thread and on four cores with four, the reference on one core.
# Usage: bench/FaceTracking.Bench/segmentation.sh [runs] [first of four cores for ours] [reference core]
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
runs=${1:-100}; ours=${2:-4}; reference_core=${3:-2}
reference="$root/tools/segmentation-reference"
if [ ! -d "$reference/node_modules" ]; then
  (cd "$reference" && npm ci --ignore-scripts --no-audit --no-fund >/dev/null)
fi
dotnet build "$here/FaceTracking.Bench.csproj" -c Release -v quiet -nologo >/dev/null
echo "reference (tfjs wasm, 1 thread, core $reference_core, 256 x 256 picture):"
taskset -c "$reference_core" node "$reference/reference.mjs" time "$root/tests/FaceTracking.Tests/fixtures/a4.png" "$runs"
echo "ours (1280 x 720 frame; the 1-thread figures on core $ours, the 4-thread ones on cores $ours-$((ours + 3))):"
taskset -c "$ours-$((ours + 3))" dotnet "$here/bin/Release/net10.0/FaceTracking.Bench.dll" --segmentation "$runs"
