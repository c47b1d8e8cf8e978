#!/usr/bin/env bash
# The long forms of the reliability tests, with their figures shown: an hour of random play through every scene
# (soak) and 200 kills of the game while it saves. CI runs the short forms with the other tests.
#   tools/reliability.sh [SOAK_MINUTES [KILLS]]     e.g. tools/reliability.sh 60 200
# TARMAC_SOAK_SEED / TARMAC_KILL_SEED choose other seeds.
set -euo pipefail
cd "$(dirname "$0")/.."
export TARMAC_SOAK_MINUTES="${1:-60}"
export TARMAC_KILLS="${2:-200}"
echo "reliability: soak of $TARMAC_SOAK_MINUTES simulated minutes, $TARMAC_KILLS kills (Release build)"
exec dotnet test tests/Tarmac.Game.Tests -c Release --filter "FullyQualifiedName~Tarmac.Game.Tests.Reliability" \
  --logger "console;verbosity=detailed"
