#!/usr/bin/env bash
# Screenshots of each language in the real window with real X events (xdotool), reached the way a player does:
# the main menu, the options (the language picked from the options' list), Fate's first line of the intro, a
# line with its choices, and a focused document on the first day's desk. Runs at the game's default window and
# at 1280x720. Usage: tools/language-shots.sh [OUT_DIR]   (LANGS="zhs ru" to choose languages, SIZES="default
# 1280x720" to choose sizes, SKIP_BUILD=1 to reuse a build, DISPLAY_NUMBER=NN for the virtual X server)
# Needs: Xvfb, xdotool and ImageMagick's import (apt-get install xvfb xdotool imagemagick).
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots/languages}
mkdir -p "$out"
. tools/lib/xdo.sh
work=$(mktemp -d)
trap 'xdo_cleanup; rm -rf "$work"' EXIT
for tool in Xvfb xdotool import; do
  command -v "$tool" >/dev/null || { echo "language-shots: $tool is needed" >&2; exit 1; }
done
if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build src/Gravemint --nologo -v quiet
fi
n=$(xdo_free_display "${DISPLAY_NUMBER:-60}")
xdo_display "$n" 1920x1080

# The options' language list, in the order it shows the languages.
order=(en br ru tr zhs zht es)
index_of() { local i; for i in "${!order[@]}"; do [[ "${order[$i]}" == "$1" ]] && { echo "$i"; return; }; done; echo 0; }
shot() { xdo_shot "$out/$prefix-$1.png"; echo "  $out/$prefix-$1.png"; }

for lang in ${LANGS:-br es ru tr zhs zht}; do
  for size in ${SIZES:-default 1280x720}; do
    prefix=$lang-$size
    args=(--data-dir "$work/$lang-$size" --seed 3)
    [[ "$size" != default ]] && args+=(--window "$size")
    echo "== $lang $size"
    xdo_game "$work/$lang-$size.log" "${args[@]}"
    sleep 2
    # Options, the language list opened with a click (design pixels), walked from English (the first), taken.
    xdo_menu_click ButtonOptions; sleep 0.8
    xdo_click 680 496; sleep 0.5
    steps=$(index_of "$lang")
    for i in $(seq 1 "$steps"); do xdo_key Down; done
    xdo_key Return; sleep 0.8
    shot 2-options
    xdo_key Escape; sleep 0.8
    shot 1-menu
    xdo_menu_click ButtonNewGame; sleep 3
    # Skip the comic and begin work.
    xdo_click 1820 50; sleep 1
    xdo_click 760 620; sleep 6
    shot 3-dialogue-line
    for i in 1 2 3 4 5 6 7 8 9 10 11 12; do xdo_key space; sleep 1.2; done
    shot 4-dialogue-choices
    # On through the intro to the first day's desk, then a document in focus.
    for i in $(seq 1 120); do
      grep -qE "Getting [0-9]+ profiles for day" "$XDO_LOG" 2>/dev/null && break
      xdo_click 1500 1000; sleep 0.5
      xdo_click 1500 930; sleep 0.5
      xdo_key space; sleep 0.4
    done
    sleep 4
    xdo_click 735 560; sleep 1.2
    shot 5-document
    grep -E "no installed font has|does not fit the box" "$XDO_LOG" | sed "s/^/  $lang $size: /" || true
    xdo_stop
  done
done
