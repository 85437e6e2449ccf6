#!/usr/bin/env bash
# Plays the first minutes of a new run in the real window with real X events (xdotool), the way a player
# would, and takes a screenshot at each stop: the main menu (and its hovered button), the options, the intro
# comic (two panels and the question), Fate's first lines and a list of choices, the desk with a focused
# document, and the elevator. Runs once at the game's default window (no --window, as the README starts it)
# and once at 1280x720; clicks are quick clicks (press and release at once).
# Usage: tools/player-shots.sh [OUT_DIR]   (SKIP_BUILD=1 to reuse a build, SIZES="default 1280x720" to choose,
#        SCREEN=WxH for the virtual screen, default 1920x1080,
#        DISPLAY_NUMBER=NN for the virtual X server, default the first free one from 60)
# Needs: Xvfb, xdotool and ImageMagick's import (apt-get install xvfb xdotool imagemagick).
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots/player}
mkdir -p "$out"
. tools/lib/xdo.sh
work=$(mktemp -d)
trap 'xdo_cleanup; rm -rf "$work"' EXIT
for tool in Xvfb xdotool import; do
  command -v "$tool" >/dev/null || { echo "player-shots: $tool is needed" >&2; exit 1; }
done
if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build src/Gravemint --nologo -v quiet
fi
n=$(xdo_free_display "${DISPLAY_NUMBER:-60}")
xdo_display "$n" "${SCREEN:-1920x1080}"

shot() { xdo_shot "$out/$prefix-$1.png"; echo "  $out/$prefix-$1.png"; }

# Clicks Fate's intro dialogue on until the first day starts (its documents are drawn): in the box (moves a
# line on) and on the lowest choices (the way on in the intro's hubs).
through_intro() {
  local i
  for i in $(seq 1 120); do
    grep -qE "Getting [0-9]+ profiles for day" "$XDO_LOG" 2>/dev/null && return 0
    xdo_click 1500 1000; sleep 0.5
    xdo_click 1500 930; sleep 0.5
    xdo_key space; sleep 0.4
  done
}

for size in ${SIZES:-default 1280x720}; do
  prefix=$size
  args=(--data-dir "$work/$size" --seed 3)
  [[ "$size" != default ]] && args+=(--window "$size")
  echo "== $size"
  xdo_game "$work/$size.log" "${args[@]}"
  sleep 2.5
  shot 01-menu
  xdo_move 640 "$(xdo_menu_y ButtonNewGame)"; sleep 0.4
  shot 02-menu-hover-new-game
  xdo_menu_click ButtonOptions; sleep 0.8
  shot 03-options
  xdo_key Down Down Down Down Down; sleep 0.3
  xdo_key Return; sleep 0.4
  shot 04-options-language-list
  xdo_key Escape; sleep 0.2
  xdo_key Escape; sleep 0.6
  xdo_menu_click ButtonNewGame; sleep 3
  shot 05-comic-panel-1
  xdo_click 1820 1017; sleep 1
  shot 06-comic-panel-2
  xdo_drag 1200 540 700 540; sleep 0.2
  shot 07-comic-dragged
  for i in 1 2 3 4 5 6; do xdo_key Right; sleep 0.7; done
  sleep 0.5
  shot 08-comic-question
  xdo_click 760 620; sleep 6
  shot 09-dialogue-first-line
  for i in 1 2 3 4 5 6 7 8 9 10 11 12; do xdo_key space; sleep 1.2; done
  shot 10-dialogue-choices
  xdo_move 1500 936; sleep 0.4
  shot 11-dialogue-choice-hover
  through_intro
  sleep 4
  shot 12-desk
  xdo_click 735 560; sleep 1.2
  shot 13-desk-focused-document
  xdo_move 870 609; sleep 0.5
  shot 14-desk-consequence-hover
  xdo_click 800 300; sleep 1
  xdo_click 1840 998; sleep 3
  shot 15-elevator
  xdo_move 400 500; xdo_wheel up 3; sleep 3
  shot 16-elevator-after-scroll
  xdo_key Escape; sleep 0.8
  shot 17-pause-menu
  xdo_stop
done
echo "player-shots: pictures in $out"
