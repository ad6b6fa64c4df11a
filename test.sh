#!/usr/bin/env bash
# Runs every test. Installs what the tests need when it is missing (system packages, NuGet restore);
# rendering tests run under a virtual display. Each test project gets a virtual display of its own
# and the projects run side by side: a test that drives the real mouse (xdotool) can never reach
# another project's window.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here"
./scripts/setup.sh
echo "test.sh: restoring and building..." >&2
dotnet build Wishreel.slnx -c Debug -v quiet -nologo
export WISHREEL_HOME="$here"
logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT
projects=(tests/*/*.Tests.csproj)
pids=()
display=$(( 100 + $$ % 400 ))
for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  # A fixed display number each (xvfb-run -a races when several start at once).
  xvfb-run -n "$display" -s "-screen 0 1280x1400x24" dotnet test "$project" --no-build -nologo "$@" > "$logs/$name.log" 2>&1 &
  pids+=($!)
  display=$((display + 1))
done
status=0
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || status=1
  cat "$logs/$(basename "${projects[$i]}" .csproj).log"
done
passed=$(cat "$logs"/*.log | grep -oE 'Passed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
failed=$(cat "$logs"/*.log | grep -oE 'Failed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
skipped=$(cat "$logs"/*.log | grep -oE 'Skipped: +[0-9]+' | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
