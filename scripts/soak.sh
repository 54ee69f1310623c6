#!/usr/bin/env bash
# Soak: plays COUNT whole runs (default 1000) of the game scene headless on the fake clock with the autopilot,
# revive ads included, against the local services in the same process, and prints what it saw: error lines,
# managed memory every 50 runs, the static listener lists and the obstacle pools, and the spread of the scores
# and of the revive outcomes (accepted, completed, failed). Each soak draws a seed of its own, printed first in
# the report; it seeds every run (the game's chances, the autopilot's choices, runs without an ad), and
# GLOOPA_SOAK_SEED=SEED replays a soak. With a second argument the report is also kept in that file. Exit
# status 0 when every check held.
# Usage: [GLOOPA_SOAK_SEED=SEED] scripts/soak.sh [COUNT [REPORT-FILE]]
set -euo pipefail
cd "$(dirname "$0")/.."
count=${1:-1000}
if ! [[ "$count" =~ ^[1-9][0-9]*$ ]]; then
    echo "usage: scripts/soak.sh [COUNT [REPORT-FILE]]   (COUNT a whole number of runs, default 1000)" >&2
    exit 2
fi
report=$(mktemp)
trap 'rm -f "$report"' EXIT
dotnet build tests/Gloopa.Game.Tests -c Release -nologo -v quiet -clp:ErrorsOnly
status=0
GLOOPA_SOAK_RUNS="$count" GLOOPA_SOAK_REPORT="$report" \
    dotnet test tests/Gloopa.Game.Tests -c Release --no-build --nologo \
    --filter "FullyQualifiedName~Gloopa.Game.Tests.SoakTests" --logger "console;verbosity=minimal" || status=$?
if [[ -s "$report" ]]; then
    cat "$report"
    if [[ -n "${2:-}" ]]; then
        cp "$report" "$2"
    fi
else
    echo "soak: no report was written" >&2
    status=1
fi
exit "$status"
