#!/usr/bin/env bash
# Shows that a test run always reports: builds a throw-away test project with a passing, a failing and a hanging
# test, runs it the way test.sh runs the suite, and checks the summary counts both and names the hung test; then
# checks that an Xvfb that cannot start stops test.sh's set-up with one clear line. Exits 0 only if both hold.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d /tmp/club-test-report.XXXXXX)
trap 'rm -rf "$work"' EXIT

version() { sed -nE "s/.*Include=\"$1\" Version=\"([^\"]+)\".*/\1/p" "$root/Directory.Packages.props"; }
cat >"$work/Probe.csproj" <<XML
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup><TargetFramework>net10.0</TargetFramework><IsPackable>false</IsPackable></PropertyGroup>
  <ItemGroup>
    <PackageReference Include="Microsoft.NET.Test.Sdk" Version="$(version Microsoft.NET.Test.Sdk)" />
    <PackageReference Include="xunit" Version="$(version xunit)" />
    <PackageReference Include="xunit.runner.visualstudio" Version="$(version xunit.runner.visualstudio)" />
  </ItemGroup>
</Project>
XML
cat >"$work/ProbeTests.cs" <<'CS'
// Two classes, so the hang (in a collection of its own) cannot keep the failure from running.
public class ProbeTests
{
    [Xunit.Fact] public void Passes() { }
    [Xunit.Fact] public void Fails() => Xunit.Assert.Fail("deliberate");
}
public class ProbeHangTests
{
    [Xunit.Fact] public void Hangs() => System.Threading.Thread.Sleep(System.Threading.Timeout.Infinite);
}
CS
# The probe stands outside the repository's build settings.
echo '<Project />' >"$work/Directory.Build.props"
echo '<Project />' >"$work/Directory.Packages.props"

failures=0
set +e
CLUB_TEST_HANG_TIMEOUT=10s bash "$root/scripts/run-tests.sh" "$work/Probe.csproj" >"$work/out.txt" 2>&1
status=$?
set -e
summary=$(tail -n 1 "$work/out.txt")
echo "check: the probe run exited $status and said: $summary"
if [ "$status" -eq 0 ] || [ "$summary" != "1 passed, 1 failed, stopped while running: ProbeHangTests.Hangs" ]; then
  echo "check: FAILED: the summary does not count the failure and name the hung test" >&2
  failures=$((failures + 1))
fi

mkdir "$work/fake"
printf '#!/bin/sh\necho "_XSERVTransSocketUNIXCreateListener: cannot listen" >&2\nexit 1\n' >"$work/fake/Xvfb"
chmod +x "$work/fake/Xvfb"
set +e
(cd "$work" && env -u DISPLAY PATH="$work/fake:$PATH" bash -c 'set -euo pipefail; source "$0"; echo "tests would run"' "$root/scripts/xvfb.sh") >"$work/xvfb.txt" 2>&1
status=$?
set -e
echo "check: with an Xvfb that cannot start, the set-up exited $status and said: $(tail -n 1 "$work/xvfb.txt")"
if [ "$status" -eq 0 ] || grep -q 'tests would run' "$work/xvfb.txt" || ! grep -q 'Xvfb did not start' "$work/xvfb.txt"; then
  echo "check: FAILED: a display that never started did not stop the run with a clear line" >&2
  failures=$((failures + 1))
fi
[ "$failures" -eq 0 ] && echo "check: a failing run reports its counts and its hung test, and a missing display stops it"
exit "$failures"
