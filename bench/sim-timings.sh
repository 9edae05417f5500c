#!/usr/bin/env bash
# Wall-clock figures of the sim command, process start included, for the published (shipped) executable:
#   sim Room1 --steps 0         (start-up, content catalogue, scene load)
#   sim Room1 --steps 5400      (an idle 90 s run)
#   sim Room1 with taps          (a one-step tap on the nearest pyramid in view every 12 steps, to the finish)
# Usage: bench/sim-timings.sh [RUNS]   (median of RUNS, 7 by default). Set BUILD=1 to time the plain
# build (JIT only) instead, or DOTNET_ReadyToRun=0 to see the published build with its precompiled code refused.
set -euo pipefail
runs=${1:-7}
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
if [[ "${BUILD:-0}" == 1 ]]; then
  dotnet build "$root/src/Shardway" -c Release -nodeReuse:false -o "$out/bin" >/dev/null
else
  dotnet publish "$root/src/Shardway" -c Release -r linux-x64 --self-contained false -nodeReuse:false -o "$out/bin" >/dev/null
fi
export SHARDWAY_CONTENT="$root/content"
# The tap script: one-step touches at the nearest target, written by the frame-statistics run.
steps=$(dotnet run -c Release --project "$root/bench/Shardway.Bench" -- taps Room1 "$out/taps.json" | sed -n 's/.*: \([0-9]*\) steps to the end/\1/p')
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
time_one() {
  local s e
  s=$(date +%s%N)
  "$out/bin/shardway" "$@" --prefs "$out/prefs.json" >/dev/null 2>&1
  e=$(date +%s%N)
  echo "scale=3; ($e - $s) / 1000000000" | bc
}
for what in "steps0:sim Room1 --steps 0" "idle:sim Room1 --steps 5400" "taps:sim Room1 --steps $steps --input $out/taps.json"; do
  name=${what%%:*}; cmd=${what#*:}
  # shellcheck disable=SC2086
  m=$(for _ in $(seq "$runs"); do time_one $cmd; done | median)
  echo "$name: median ${m} s over $runs runs ($cmd)"
done
