#!/usr/bin/env bash
# Screenshots of the dialogue screen in the real window (under Xvfb), reached from the main menu (new game,
# skip the comic, begin work): the intro's first line at 1280x720, a later line at 1920x1080, and the cat
# in Fate's chair on a day Fate is away. Usage: tools/dialogue-shots.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots}
mkdir -p "$out"
data=$(mktemp -d)
run() { xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --project src/Gravemint -- --data-dir "$data/$1" "${@:2}"; }
run line --window 1280x720 --frames 720 --replay tools/shots/dialogue-line.txt --screenshot "$out/dialogue-line-720.png"
run hub --window 1920x1080 --frames 900 --replay tools/shots/intro-to-hub.txt --screenshot "$out/dialogue-hub-1080.png"
echo "wrote $out/dialogue-line-720.png $out/dialogue-hub-1080.png"
run cat --window 1280x720 --frames 720 --debug --set game.fate_absent=true --replay tools/shots/dialogue-line.txt --screenshot "$out/dialogue-cat-720.png"
echo "wrote $out/dialogue-cat-720.png"
