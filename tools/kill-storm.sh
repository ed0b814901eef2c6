#!/usr/bin/env bash
# Kill storm: kills a headless run on one data folder at random moments, ROUNDS times (default 200).
#   prefs (default): an autoplay run; after each kill the preferences load without damage and no saved
#                    counter went back.
#   purchases:       a run buying medium bags one after another in the sandbox store; no purchase is ever
#                    paid twice, and after a last run the wallet holds 5000 coins for each purchase taken.
# Usage: tools/kill-storm.sh [prefs|purchases] [ROUNDS]
set -uo pipefail
cd "$(dirname "$0")/.."
mode=prefs
case "${1:-}" in
  prefs|purchases) mode=$1; shift ;;
esac
rounds="${1:-200}"
if [ "$mode" = purchases ]; then
  export KC_PURCHASE_KILL_ROUNDS="$rounds"
  filter="FullyQualifiedName~PurchaseKillTests"
else
  export KC_KILL_ROUNDS="$rounds"
  filter="FullyQualifiedName~Desktop.KillTests"
fi
dotnet build KnockoutColumn.slnx -v q || exit 1
out=$(mktemp)
dotnet test KnockoutColumn.slnx --no-build --filter "$filter" --logger "console;verbosity=detailed" >"$out" 2>&1
status=$?
grep -E "kill storm|went from|paid twice|Error Message|Assert" -A2 "$out"
rm -f "$out"
[ $status -eq 0 ] && echo "Kill storm passed." || echo "Kill storm FAILED."
exit $status
