#!/usr/bin/env bash
# Screenshots of the building in the real window (under Xvfb): the elevator by day (after the intro, called
# from the desk floor) and by night (after the day's fax, riding up to Fate's office).
# Usage: tools/building-shots.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots}
mkdir -p "$out"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
run() { xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --project src/Gravemint -- --data-dir "$data/$1" --debug --seed 3 "${@:2}"; }
run day --window 1280x720 --frames 1020 --replay tools/shots/building-day.txt --screenshot "$out/elevator-day-720.png"
run night --window 1920x1080 --frames 1040 --replay tools/shots/building-night.txt --screenshot "$out/elevator-night-1080.png"
echo "wrote $out/elevator-day-720.png $out/elevator-night-1080.png"
run options --window 1280x720 --frames 320 --replay tools/shots/building-options.txt --screenshot "$out/options-720.png"
echo "wrote $out/options-720.png"
