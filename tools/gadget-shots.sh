#!/usr/bin/env bash
# Screenshots of the desk's gadgets in the real window, driven with X events (xdotool) on a virtual X server:
# the desk with every gadget owned at 1920x1080 and 1280x720, the spinner in flames and the radio on another
# station, the lamp's light with its ordinary bulb and with the sin bulb, and the piggy bank at each of its
# figures (thin, normal, fat) and with all three piglets. The developer keys grant the gadgets (G: everything,
# also the piggy bank, the five spirits and the egg) and money (M: 500, which the piggy bank swallows).
# Usage: tools/gadget-shots.sh [OUT_DIR] [DISPLAY_NUMBER]   (SKIP_BUILD=1 to reuse a build)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots}
display=${2:-58}
mkdir -p "$out"
data=$(mktemp -d)
. tools/lib/xdo.sh
trap 'xdo_cleanup; rm -rf "$data"' EXIT
if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build src/Gravemint --nologo -v quiet
fi
xdo_display "$display" 2560x1440

# A new run straight at the desk, in a window of the given size; waits until the day's files lie there.
desk() {
  local name=$1 size=$2; shift 2
  mkdir -p "$out/logs"; xdo_game "$out/logs/$name.log" --scene desk --debug --seed 3 --data-dir "$data/$name" --window "$size" "$@"
  xdo_wait_log "Game started, at day" 30
  sleep 5   # the day's files take a few seconds to come in from the fax
}

shot() { xdo_shot "$out/$1"; echo "wrote $out/$1"; }

# The pile of gadgets: a few coins first (no piggy bank yet), then everything; a radio click changes the station.
for size in 1920x1080 1280x720; do
  desk "all-$size" "$size"
  xdo_key m
  xdo_key g
  sleep 1
  shot "gadgets-desk-$size.png"
  xdo_stop
done

desk flames 1920x1080
xdo_key g
xdo_click 1235 80
xdo_move 575 455
# Quick flicks, each held for about a frame: the spinner gains a hundred degrees a second per flick.
for i in $(seq 1 170); do xdotool mousedown 1; sleep 0.018; xdotool mouseup 1; sleep 0.012; done
sleep 0.3
shot gadgets-spinner-flames.png
xdo_stop

# The lamp alone, then with the sin bulb that the developer key grants too.
desk lamp 1920x1080 --set inventory.desklamp=true
xdo_move 960 1000
sleep 0.5
shot gadgets-lamp-light.png
xdo_key g
xdo_move 960 1000
sleep 0.5
shot gadgets-lamp-sin-bulb.png
xdo_stop

# The piggy bank: empty (thin), 500 (normal), 2500 (fat, two piglets), 10000 (three piglets).
desk piggy 1920x1080
xdo_key g
xdo_move 960 1000
sleep 0.5
shot gadgets-piggy-0.png
xdo_key m
sleep 0.5
shot gadgets-piggy-500.png
xdo_key m m m m
xdo_key g   # the desk looks again at what is owned: the piglets the deposits have earned turn up
sleep 3
shot gadgets-piggy-2500.png
for i in $(seq 1 15); do xdo_key m; done
xdo_key g
sleep 4
shot gadgets-piggy-10000.png
xdo_stop
