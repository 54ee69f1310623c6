#!/usr/bin/env bash
# Runs the property-based fuzz tests of the text cuts, the VAST scan, the name cleaning and the settings
# file with many more inputs than CI does. The CI run draws a fixed series of inputs; this one multiplies
# every property's count and, by default, draws a new series each time (the seed is printed, so a failure
# can be replayed with the same GLOOPA_FUZZ_SEED).
#
#   scripts/fuzz-long.sh [scale] [seed]      scale defaults to 200, seed to a random one
set -euo pipefail

scale="${1:-200}"
seed="${2:-$(( (RANDOM << 15 | RANDOM) % 2000000000 ))}"
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

echo "fuzz: scale ${scale}, seed ${seed}"
GLOOPA_FUZZ_SCALE="$scale" GLOOPA_FUZZ_SEED="$seed" \
    dotnet test "$root/tests/Gloopa.Game.Tests" --filter "FullyQualifiedName~Gloopa.Game.Tests.Fuzz" \
    --logger "console;verbosity=normal" -- RunConfiguration.TestSessionTimeout=0
