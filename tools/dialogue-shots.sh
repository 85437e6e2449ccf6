#!/usr/bin/env bash
# Screenshots of the dialogue screen in the real window (under Xvfb): the first line of the intro at
# 1280x720 and its first choice at 1920x1080. Usage: tools/dialogue-shots.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots}
mkdir -p "$out"
data=$(mktemp -d)
run() { xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --project src/Gravemint -- --data-dir "$data/$1" "${@:2}"; }
run line --window 1280x720 --frames 400 --screenshot "$out/dialogue-line-720.png"
run hub --window 1920x1080 --frames 520 --replay tools/shots/intro-to-hub.txt --screenshot "$out/dialogue-hub-1080.png"
echo "wrote $out/dialogue-line-720.png $out/dialogue-hub-1080.png"
run cat --window 1280x720 --frames 400 --debug --set game.fate_absent=true --screenshot "$out/dialogue-cat-720.png"
echo "wrote $out/dialogue-cat-720.png"
