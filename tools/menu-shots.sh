#!/usr/bin/env bash
# Screenshots of the way into a run in the real window (under Xvfb) at 1920x1080: the main menu, two panels of
# the intro comic, the comic-end question and the pause menu in Fate's office. Each run starts on a fresh data
# folder. Usage: tools/menu-shots.sh [OUT_DIR]   (SKIP_BUILD=1 to reuse a build)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots}
mkdir -p "$out"
data=$(mktemp -d)
if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build src/Gravemint --nologo -v quiet
fi
run() { xvfb-run -a -s "-screen 0 1920x1080x24" dotnet src/Gravemint/bin/Debug/net10.0/Gravemint.dll --data-dir "$data/$1" --window 1920x1080 --seed 3 "${@:2}"; }
run menu --frames 420 --screenshot "$out/menu.png"
run comic1 --frames 290 --replay tools/shots/menu-comic-first.txt --screenshot "$out/comic-panel-1.png"
run comic5 --frames 290 --replay tools/shots/menu-comic-second-line.txt --screenshot "$out/comic-panel-5.png"
run confirm --frames 260 --replay tools/shots/menu-comic-end.txt --screenshot "$out/comic-end-confirm.png"
run pause --frames 480 --replay tools/shots/menu-pause.txt --screenshot "$out/pause-menu.png"
echo "wrote $out/menu.png $out/comic-panel-1.png $out/comic-panel-5.png $out/comic-end-confirm.png $out/pause-menu.png"
