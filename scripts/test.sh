#!/usr/bin/env bash
# Runs every test of the solution. GL tests need a display, so the run goes under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export LIBGL_ALWAYS_SOFTWARE=1
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Game.slnx "$@"
