#!/usr/bin/env bash
# Screenshots of the game played the way players who need the accessibility options play it, in the real window
# with real X key events (xdotool) and without the pointer: the accessibility page and the controls screen reached
# from the main menu by the keyboard (text size 150 %, captions on), a dialogue line and its choices at 150 %, the
# desk with the keyboard's focus ring on a document and on an open one, a caption after a mark, and the
# colour-blind views (protanopia, deuteranopia, tritanopia) of the desk made by the game's own tool.
# Runs at the game's default window (no --window, as the README starts it) and at 1280x720.
# Usage: tools/access-shots.sh [OUT_DIR]   (SKIP_BUILD=1 to reuse a build, SIZES="default 1280x720" to choose,
#        DISPLAY_NUMBER=NN for the virtual X server, default the first free one from 64)
# Needs: Xvfb, xdotool and ImageMagick's import.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots/access}
mkdir -p "$out"
. tools/lib/xdo.sh
work=$(mktemp -d)
trap 'xdo_cleanup; rm -rf "$work"' EXIT
for tool in Xvfb xdotool import; do
  command -v "$tool" >/dev/null || { echo "access-shots: $tool is needed" >&2; exit 1; }
done
if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build src/Gravemint --nologo -v quiet
fi
n=$(xdo_free_display "${DISPLAY_NUMBER:-64}")
xdo_display "$n" 1920x1080

shot() { xdo_shot "$out/$prefix-$1.png"; echo "  $out/$prefix-$1.png"; }
keys() { local k; for k in "$@"; do xdotool key "$k"; sleep 0.25; done; }
# Shift+Tab: held across a frame or two so that the game sees both.
back_tab() { xdotool keydown Shift_L; sleep 0.1; xdotool key Tab; sleep 0.1; xdotool keyup Shift_L; sleep 0.25; }

for size in ${SIZES:-default 1280x720}; do
  prefix=$size
  data="$work/$size"
  args=(--data-dir "$data" --seed 3)
  [[ "$size" != default ]] && args+=(--window "$size")
  echo "access-shots: $size"
  xdo_game "$work/$size-menu.log" "${args[@]}"
  xdotool mousemove 1919 1079   # out of the way: from here on only keys are used

  # Main menu -> Options (the second button) -> Accessibility (second from the end of the bottom row).
  keys Tab Down Return; sleep 1
  back_tab; back_tab; keys Return; sleep 0.8
  # Text size 150 % (five steps right), then Captions on.
  keys Right Right Right Right Right Down Down space; sleep 0.4
  shot accessibility-page
  # The controls screen (after the last switch), then back out to the menu.
  keys Down Down Down Return; sleep 0.8
  shot controls
  keys Escape Escape Escape; sleep 0.8
  shot menu-ring

  # New game by the keyboard: the comic by Right, the question by Enter (Yes has the ring), Fate's lines by Enter.
  keys Up Return; sleep 3
  for i in $(seq 1 9); do keys Right; sleep 0.7; done
  keys Left Return; sleep 7
  shot dialogue-150
  for i in $(seq 1 60); do
    grep -qE "Getting [0-9]+ profiles for day" "$XDO_LOG" 2>/dev/null && break
    keys Return; sleep 0.9
    if (( i == 14 )); then shot dialogue-150-later; fi
  done
  sleep 5
  # The desk: the next unmarked document (N) with the ring; Die (D) opens it and asks; Enter answers yes.
  keys n; sleep 1
  shot desk-ring
  keys d; sleep 1.2
  shot desk-mark-question
  keys Return; sleep 0.6
  shot desk-caption
  keys n; sleep 1.5
  shot desk-next
  xdo_stop
done

# The colour-blind views of the desk, by the game's own tool.
for size in ${SIZES:-default 1280x720}; do
  dotnet "$XDO_DLL" art colourblind "$out/$size-desk-ring.png" "$out/$size-desk"
done
echo "access-shots: done in $out"
