#!/usr/bin/env bash
# The game beside bench/BareMonoGame (plain MonoGame drawing the menu's quads from the same pages), interleaved,
# on one Xvfb server with Mesa's software GL. Prints medians and the game's ratios to the bare program:
#   launch   process start to the first presented frame
#   memory   peak resident set (the game in a match, the bare program on the menu's quads)
#   cpu      CPU time per frame in the window, from the difference of a short and a long run
# Both are published the way the game ships (self-contained, trimmed, precompiled, one compressed executable:
# src/Desktop/Properties/PublishProfiles/Shipping.props); BUILD=release compares the plain Release builds instead.
# Usage: bench/compare.sh [ROUNDS]     GAME=path/to/KnockoutColumn measures another build of the game.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
# Both counts well past the game's first match start (its loading scene and menu take some 2,000 frames under Xvfb),
# so the difference is match frames and the long run's peak memory is a match's.
short=4000 long=7000
work=$(mktemp -d)

if [ "${BUILD:-shipping}" = release ]; then
  dotnet build -c Release src/Desktop -v:q -nologo >/dev/null
  dotnet build -c Release bench/BareMonoGame -v:q -nologo >/dev/null
  game=${GAME:-src/Desktop/bin/Release/net10.0/KnockoutColumn}
  bare=bench/BareMonoGame/bin/Release/net10.0/BareMonoGame
  assets=src/Desktop/bin/Release/net10.0/assets
else
  dotnet publish src/Desktop -p:PublishProfile=linux-x64 -p:PublishDir="$work/game/" -v:q -nologo >/dev/null
  dotnet publish bench/BareMonoGame -r linux-x64 -p:Shipping=true -o "$work/bare" -v:q -nologo >/dev/null
  game=${GAME:-$work/game/KnockoutColumn}
  bare=$work/bare/BareMonoGame
  assets=$work/game/assets
fi
dotnet run -c Release --project bench/KnockoutColumn.Bench -- menu-quads "$work/quads.tsv" | grep quads

display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=$display

# One run: appends "first_ms cpu_seconds peak_rss_kb" to the file named first.
run() {
  local into=$1; shift
  local out
  out=$(/usr/bin/time -f "TIME %U %S %M" "$@" 2>&1) || { echo "$out" >&2; exit 1; }
  local first cpu
  first=$(grep -o "First frame presented after [0-9]*" <<<"$out" | grep -o "[0-9]*$" || echo nan)
  cpu=$(grep "^TIME" <<<"$out" | awk '{print $2 + $3, $4}')
  echo "$first $cpu" >> "$into"
}

for r in $(seq "$rounds"); do
  for n in $short $long; do
    run "$work/game.$n" "$game" --autoplay --seed 1 --frames "$n" --data-dir "$(mktemp -d -p "$work")"
    run "$work/bare.$n" "$bare" --quads "$work/quads.tsv" --assets "$assets" --frames "$n"
    run "$work/canvas.$n" "$bare" --quads "$work/quads.tsv" --assets "$assets" --frames "$n" --canvas
  done
  echo "round $r done" >&2
done

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }
report() {
  local who=$1
  launch=$(cat "$work/$who.$short" "$work/$who.$long" | awk '{print $1}' | median)
  rss=$(awk '{print $3}' "$work/$who.$long" | median)
  cpu=$(paste "$work/$who.$short" "$work/$who.$long" | awk -v d=$((long - short)) '{print ($5 - $2) / d * 1000}' | median)
  echo "$launch $rss $cpu"
}
read -r gl gr gc < <(report game)
read -r bl br bc < <(report bare)
read -r cl cr cc < <(report canvas)
awk -v gl="$gl" -v gr="$gr" -v gc="$gc" -v bl="$bl" -v br="$br" -v bc="$bc" -v cl="$cl" -v cr="$cr" -v cc="$cc" -v n="$rounds" 'BEGIN {
  printf "%d rounds, medians            launch ms   peak RSS MB   CPU ms/frame\n", n
  printf "game (match)                   %9.0f   %11.1f   %12.3f\n", gl, gr / 1024, gc
  printf "bare, at window size (menu)    %9.0f   %11.1f   %12.3f\n", bl, br / 1024, bc
  printf "bare, via 1080x1920 canvas     %9.0f   %11.1f   %12.3f\n", cl, cr / 1024, cc
  printf "game / bare                    %8.2fx   %10.2fx   %11.2fx\n", gl / bl, gr / br, gc / bc
}'
