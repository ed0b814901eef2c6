#!/usr/bin/env bash
# Kill storm: kills a headless autoplay run on one data folder at random moments, ROUNDS times (default 200),
# and checks after each kill that the preferences load without damage and no saved counter went back.
# Usage: tools/kill-storm.sh [ROUNDS]
set -uo pipefail
cd "$(dirname "$0")/.."
export KC_KILL_ROUNDS="${1:-200}"
dotnet build KnockoutColumn.slnx -v q || exit 1
out=$(mktemp)
dotnet test KnockoutColumn.slnx --no-build --filter "FullyQualifiedName~KillTests" --logger "console;verbosity=detailed" >"$out" 2>&1
status=$?
grep -E "kill storm|went from|Error Message|Assert" -A2 "$out"
rm -f "$out"
[ $status -eq 0 ] && echo "Kill storm passed." || echo "Kill storm FAILED."
exit $status
