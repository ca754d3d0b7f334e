#!/usr/bin/env bash
# Shows that a build that fails stops both commands with the compiler's error, even when an earlier build's
# binaries are still there: clones this checkout into a temporary folder, builds it once, adds a compile error,
# then runs `bash run.sh` and `bash test.sh` there. Prints what each said and exits 0 only if both stopped.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
clone=$(mktemp -d /tmp/club-failed-build.XXXXXX)
trap 'rm -rf "$clone"' EXIT

git clone -q "$root" "$clone"
# The clone uses the checkout's data packages instead of fetching them again.
ln -s "$root/node_modules" "$clone/node_modules"
echo "check: building the clone once, so a previous build's binaries are there"
bash "$clone/scripts/setup.sh" >/dev/null

cat >"$clone/src/Engine/DeliberateError.cs" <<'EOF'
namespace Engine;
internal static class DeliberateError { internal static int Value = "not a number"; }
EOF

failures=0
for command in "run.sh --headless --frames 1" "test.sh"; do
  log="$clone/out.txt"
  set +e
  (cd "$clone" && env -u DISPLAY bash $command) >"$log" 2>&1
  status=$?
  set -e
  echo "check: bash $command exited $status; its last lines:"
  tail -n 3 "$log" | sed 's/^/    /'
  if [ "$status" -eq 0 ] || ! grep -q 'DeliberateError.cs.*error CS0029' "$log" || grep -qE 'passed, [0-9]+ failed|Passed!' "$log"; then
    echo "check: FAILED: bash $command did not stop with the compiler's error" >&2
    failures=$((failures + 1))
  fi
done
[ "$failures" -eq 0 ] && echo "check: both commands stopped with the compiler's error"
exit "$failures"
