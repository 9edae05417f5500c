#!/usr/bin/env bash
# Frames of every level at fixed steps, and a pyramid's shatter 0, 10 and 30 steps after its tap.
# Usage (from the repository root, after a build): docs/look/frames.sh before|after
# Needs xvfb-run. Writes docs/look/<label>/<scene>_<step>.png and shatter_<scene>_<n>.png at 640x360.
set -euo pipefail
label=${1:?before or after}
out=docs/look/$label
mkdir -p "$out"
export SHARDWAY_CONTENT=$PWD/content
bin=src/Shardway/bin/Debug/net10.0/shardway
shot() { xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" "$bin" shot "$@" --width 640 --height 360 >/dev/null 2>&1; }
scenes=${SCENES:-$(ls content/scenes | sed -n 's/^\(Room[0-9]*X\?\)\.scene\.json$/\1/p' | sort -V)}
for s in $scenes Menu MenuX; do
  for n in 150 700; do shot "$s" --steps $n --out "$out/${s}_$n.png"; done
done
# The shatter: Room1's tutorial pyramid (tapped at step 190) and Room3's first, in warm light (step 80).
tmp=$(mktemp -d)
for st in Room1:190 Room3:80; do
  s=${st%:*}; t=${st#*:}
  echo "[{\"step\": $t, \"tap\": \"Pyramides/Pyramid 1/Whole\"}]" > "$tmp/tap.json"
  for d in 0 10 30; do shot "$s" --steps $((t + d)) --input "$tmp/tap.json" --out "$out/shatter_${s}_$d.png"; done
done
rm -rf "$tmp"
