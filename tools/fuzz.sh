#!/usr/bin/env bash
# Fuzzes one reader of outside bytes with afl-fuzz for a given time, then prints what the run found.
#   tools/fuzz.sh TARGET SECONDS        (tools/fuzz.sh list: the targets)
# Needs Debian's afl++ (apt-get install -y afl++). Work goes to artifacts/fuzz/TARGET; the seeds are
# tools/Fuzz/corpus/TARGET and the inputs that once broke a reader, tools/Fuzz/regressions/TARGET.
# A crash or hang found is left in artifacts/fuzz/TARGET/out/default/{crashes,hangs}: replay one (with
# the stack) on the uninstrumented build with
#   dotnet run --project tools/Fuzz -- replay TARGET FILE
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if [ "${1:-}" = list ]; then
  dotnet run --project tools/Fuzz -c Release -- list
  exit 0
fi
if [ $# -ne 2 ] || ! [[ "$2" =~ ^[0-9]+$ ]]; then
  echo "usage: tools/fuzz.sh TARGET SECONDS | tools/fuzz.sh list" >&2
  exit 2
fi
target=$1 seconds=$2
command -v afl-fuzz >/dev/null || { echo "afl-fuzz is missing: apt-get install -y afl++" >&2; exit 2; }
[ -d "tools/Fuzz/corpus/$target" ] || { echo "no seeds for \"$target\" in tools/Fuzz/corpus" >&2; exit 2; }

work=artifacts/fuzz/$target
mkdir -p artifacts/fuzz
rm -rf "$work"
mkdir -p "$work/seeds"

# One build at a time (runs of several targets share obj/); each target instruments its own copy.
dotnet tool restore >/dev/null
(
  flock 9
  dotnet build tools/Fuzz/Fuzz.csproj -c Release -o "$work/bin" -v quiet -nologo >"$work/build.log" 2>&1 \
    || { cat "$work/build.log" >&2; exit 1; }
) 9>artifacts/fuzz/.build.lock
for dll in KnockoutColumn.Engine.dll KnockoutColumn.Game.dll KnockoutColumn.Wire.dll; do
  dotnet sharpfuzz "$work/bin/$dll" >/dev/null
done

cp "tools/Fuzz/corpus/$target"/* "$work/seeds/"
if [ -d "tools/Fuzz/regressions/$target" ]; then cp "tools/Fuzz/regressions/$target"/* "$work/seeds/" 2>/dev/null || true; fi

# The game's own failure lines would only slow each run: the target logs nothing.
AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1 \
  nice -n 10 afl-fuzz -V "$seconds" -i "$work/seeds" -o "$work/out" -t 5000 -m none \
    -- dotnet "$work/bin/KnockoutColumn.Fuzz.dll" run "$target" >"$work/afl.log" 2>&1 \
  || { tail -30 "$work/afl.log" >&2; exit 1; }

stats=$work/out/default/fuzzer_stats
value() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
crashes=$(find "$work/out/default/crashes" -type f -name 'id:*' | wc -l)
hangs=$(find "$work/out/default/hangs" -type f -name 'id:*' | wc -l)
echo "$target: $(value run_time) s, $(value execs_done) executions, $(value execs_per_sec) executions/s," \
  "$(value corpus_count) paths ($(value corpus_found) found), $(value edges_found) edges, $crashes crashes, $hangs hangs"
[ "$crashes" -eq 0 ] && [ "$hangs" -eq 0 ]
