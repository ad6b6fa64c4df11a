#!/usr/bin/env bash
# Runs one benchmark: ./bench.sh NAME (./bench.sh lists them). Each prints "name: value unit" lines
# (the median of several runs) with the target beside the figure.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here"
./scripts/setup.sh
dotnet build bench/Wishreel.Bench -c Release -v quiet -nologo -o .build/bench >&2
export WISHREEL_HOME="$here"
# The render benchmark runs the app's own command (its worker processes are the app).
if [ "${1:-}" = "render" ]; then
  ./scripts/build-app.sh .build/app
fi
if [ "${1:-}" = "" ]; then exec .build/bench/Wishreel.Bench; fi
case "${1}" in
  draw|themes|recorder|export|render|catalogue) exec xvfb-run -a -s "-screen 0 1280x1400x24" .build/bench/Wishreel.Bench "$@" ;;
  *) exec .build/bench/Wishreel.Bench "$@" ;;
esac
