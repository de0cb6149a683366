#!/usr/bin/env bash
# Builds and runs the shell in its window. Arguments go to the shell (e.g. --frames 120 --screenshot out.png).
# Without a display the window opens on a virtual one (Xvfb).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/Shell/Shell.csproj -c Release -v q -nologo
if [ -z "${DISPLAY:-}" ]; then
  export LIBGL_ALWAYS_SOFTWARE=1
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Shell/bin/Release/net10.0/Shell.dll "$@"
fi
exec dotnet src/Shell/bin/Release/net10.0/Shell.dll "$@"
