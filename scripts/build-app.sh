#!/usr/bin/env bash
# Builds the wishreel program into .build/app (or the folder given), published for this machine with
# its assemblies compiled ahead of time (ReadyToRun): a process then starts without JIT-compiling the
# player first, which a render pays once per worker process. Used by ./wishreel and ./bench.sh.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$here/.build/app}"
dotnet publish "$here/src/Wishreel.App/Wishreel.App.csproj" -c Release --use-current-runtime --self-contained false -o "$out" -v quiet -nologo >&2
touch "$out/.stamp"
