#!/usr/bin/env bash
# Builds and runs the shell in its window. Arguments go to the shell (e.g. --frames 120 --screenshot out.png).
# With --demo among them, the demo launcher (tools/Demo) runs instead: it starts the studio server in
# its own process and runs the shell pointed at it, with every other flag passed through. With --scene
# or --minigame the launcher runs too (without --demo, as the development entry: the shell plus the
# development scenes, no server), since the galleries, showcases and the mini-game's entry live there.
# Without a display the window opens on a virtual one (Xvfb).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
project=src/Shell/Shell.csproj
program=src/Shell/bin/Release/net10.0/Shell.dll
for arg in "$@"; do
  case "$arg" in
    --demo|--scene|--scene=*|--minigame|--minigame=*)
      project=tools/Demo/Demo.csproj
      program=tools/Demo/bin/Release/net10.0/Demo.dll ;;
  esac
done
dotnet build "$project" -c Release -v q -nologo
if [ -z "${DISPLAY:-}" ]; then
  export LIBGL_ALWAYS_SOFTWARE=1
  exec xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24 -noreset" dotnet "$program" "$@"
fi
exec dotnet "$program" "$@"
