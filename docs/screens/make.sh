#!/bin/sh
# Makes the screenshots of this folder from the repository root: sh docs/screens/make.sh
# (needs a display; under none: xvfb-run -a -s "-screen 0 960x540x24" sh docs/screens/make.sh).
# Each runs the game in the window with a scripted input and a store of its own in a scratch folder.
set -e
out=docs/screens
tmp=$(mktemp -d)
export SHARDWAY_CONTENT="$PWD/content"
run() { dotnet run --project src/Shardway --no-build -- "$@" --width 960 --height 540; }

# A store where the first level is finished with two stars, so the menu shows open, played and locked entries.
printf '{"version":1,"values":{"Room1Rate":{"type":"float","value":0.6},"Room1D":{"type":"int","value":1634}}}' > "$tmp/prefs.json"
echo '[]' > "$tmp/none.json"
run shot Menu --steps 240 --prefs "$tmp/prefs.json" --input "$tmp/none.json" --out "$out/menu.png"

# Escape opens the settings; Down and Left turn the music down a step.
echo '[{"step": 200, "key": "Escape"}, {"step": 205, "key": "Down"}, {"step": 206, "key": "Left"}]' > "$tmp/settings.json"
run shot Menu --steps 240 --prefs "$tmp/prefs.json" --input "$tmp/settings.json" --out "$out/settings.png"

# The key and mouse card: Escape, then Up twice to the card's row (from the first row, wrapping to the last
# rows: quit, close, keys) and Enter.
echo '[{"step": 200, "key": "Escape"}, {"step": 202, "key": "Up"}, {"step": 203, "key": "Up"}, {"step": 204, "key": "Up"}, {"step": 206, "key": "Enter"}]' > "$tmp/help.json"
run shot Menu --steps 240 --prefs "$tmp/prefs.json" --input "$tmp/help.json" --out "$out/help.png"

# Time up: the first level with 4 s on the clock.
run shot Room1 --steps 420 --prefs "$tmp/prefs.json" --input "$tmp/none.json" --set "Main Camera/BaseSystem._Time=4" --out "$out/time-up.png"

# Level complete: the first level cut to 60 units.
run shot Room1 --steps 480 --prefs "$tmp/prefs.json" --input "$tmp/none.json" --set "Main Camera/BaseSystem.Distance_of=60" --out "$out/complete.png"

rm -rf "$tmp"
