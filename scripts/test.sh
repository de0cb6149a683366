#!/usr/bin/env bash
# Runs every test of the solution. GL tests need a display, so the run goes under Xvfb.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1
export LIBGL_ALWAYS_SOFTWARE=1
log=$(mktemp)
# -a takes the first free display from -n on; a random start keeps runs started together on one
# machine from racing for the same number (the loser would draw on the winner's display until it closed).
# -noreset: the X server otherwise resets when its last client leaves, and a test window opened in that
# moment finds no display (raylib then crashes the test host inside InitWindow).
xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 1280x720x24 -noreset" dotnet test Game.slnx "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# One closing line over all test assemblies; a test host that crashed counts too, as its tests never reported.
awk '/(Passed|Failed)! +- +Failed:/ {
       gsub(",", ""); for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     /Test Run Aborted/ { a++ }
     END { printf "tests: %d passed, %d failed, %d skipped", p, f, s; if (a) printf ", %d test run(s) aborted", a; printf "\n" }' "$log"
rm -f "$log"
exit "$status"
