#!/usr/bin/env bash
# Builds the wishreel program into .build/app (or the folder given), published for this machine with
# its assemblies compiled ahead of time (ReadyToRun): a process then starts without JIT-compiling the
# player first, which a render pays once per worker process. Used by ./wishreel and ./bench.sh.
# Self-contained and compiled as one composite image with the .NET libraries: code the libraries
# instantiate over the player's own types (List<Vertex>, Dictionary<...>) can only be precompiled when
# both are compiled together. A worker then JIT-compiles about 160 methods instead of 600, and a
# render with workers takes about 5 % less CPU.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$here/.build/app}"
dotnet publish "$here/src/Wishreel.App/Wishreel.App.csproj" -c Release --use-current-runtime --self-contained true -p:PublishReadyToRunComposite=true -o "$out" -v quiet -nologo >&2
touch "$out/.stamp"
