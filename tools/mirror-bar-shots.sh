#!/usr/bin/env bash
# Screenshots of the dressing room's mirror and of the bar in the real window (under Xvfb), played with real X
# events (xdotool): the mirror in three looks (a head, a body and a hat changed with the arrows), the
# conscience's speech bubble, the figure in the elevator, the bar on its first Saturday with Gus (lit under the
# pointer), his conversation, Ombrel's, the drink choice, the drink served and the quiz. Taken at 1920x1080 and at 1280x720. Usage: tools/mirror-bar-shots.sh [OUT_DIR] [mirror|bar|all]
#   XDO_DISPLAY=NN picks the virtual display (default: the first free one from 90); SKIP_BUILD=1 reuses a build.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots}
what=${2:-all}
mkdir -p "$out"
. tools/lib/xdo.sh
data=$(mktemp -d)
trap 'xdo_cleanup; rm -rf "$data"' EXIT
command -v xdotool >/dev/null || { echo "mirror-bar-shots: xdotool is not installed" >&2; exit 1; }
if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build src/Gravemint --nologo -v quiet
fi
xdo_display "$(xdo_free_display 90)" 1920x1080

# A new run up to the desk of its first day.
start_run() {
  xdo_menu_click ButtonNewGame             # New game
  xdo_wait_log "New Game started" 10 || { echo "mirror-bar-shots: New game did not start" >&2; return 1; }
  sleep 1.5; xdo_click 1820 50             # skip the comic
  sleep 0.8; xdo_click 760 620             # begin work
  sleep 4
  xdo_key F7                               # Fate's intro ends at once
  xdo_wait_log "Developer key: the dialogue ends" 10
  sleep 2
}

mirror() {
  local size=$1 tag=$2
  # The mirror is owned and every piece of clothing too (developer key H); the reflection's first comment waits.
  xdo_game "$out/mirror-$tag.log" --data-dir "$data/mirror-$tag" --window "$size" --debug --seed 3 --set inventory.mirror=true
  start_run
  xdo_key h; sleep 0.3
  xdo_call_elevator || { echo "mirror-bar-shots: F9 did not call the elevator" >&2; return 1; }
  sleep 2.5
  xdo_key 2                                # ride to the dressing room
  xdo_wait_log "Bubble Dialogue" 20; sleep 1.5
  xdo_move 1700 160
  xdo_shot "$out/mirror-conscience-$tag.png"   # the reflection talks
  # Let the comment play out (a click on the bubble moves it on).
  local i
  for i in 1 2 3 4 5 6; do xdo_click 1420 250; sleep 0.7; done
  sleep 4
  xdo_move 1700 160
  xdo_shot "$out/mirror-look1-$tag.png"        # the issue skull and cape
  xdo_click 1148 420; sleep 0.4                # next head
  xdo_click 1148 420; sleep 0.4
  xdo_click 1148 250; sleep 0.4                # a hat
  xdo_move 1148 250; sleep 0.3
  xdo_shot "$out/mirror-look2-$tag.png"        # another head with a top hat, the arrow lit
  xdo_click 1148 680; sleep 0.4                # next body
  xdo_click 1148 680; sleep 0.4
  xdo_click 452 420; sleep 0.4                 # previous head
  xdo_click 1148 250; sleep 0.3; xdo_click 1148 250; sleep 0.3
  xdo_move 1140 990; sleep 0.3
  xdo_shot "$out/mirror-look3-$tag.png"        # a third look, the done plate lit
  xdo_click 1140 990                           # done: to the elevator
  sleep 2.5
  xdo_shot "$out/mirror-elevator-$tag.png"     # the figure in the cabin wears the look
  xdo_stop
}

# Presses KEY until the game's log gains a line matching PATTERN (the key is ignored while a ride or a fade runs).
press_until() {
  local key=$1 pattern=$2 before i
  before=$(grep -cE "$pattern" "$XDO_LOG" || true)
  for i in $(seq 1 40); do
    xdo_key "$key"
    sleep 0.7
    [[ $(grep -cE "$pattern" "$XDO_LOG" || true) -gt $before ]] && return 0
  done
  echo "mirror-bar-shots: $key never led to '$pattern'" >&2
  return 1
}

# Waits for the next arrival at SCENE (the game logs "Arrived: SCENE" when a switch has settled), counted from MARK.
arrived() {
  local scene=$1 mark=$2 i
  for i in $(seq 1 300); do
    [[ $(grep -c "Arrived: $scene\$" "$XDO_LOG" || true) -gt $mark ]] && return 0
    sleep 0.1
  done
  echo "mirror-bar-shots: never arrived at $scene" >&2
  return 1
}

arrivals() { grep -c "Arrived: $1\$" "$XDO_LOG" || true; }

# From the elevator after the desk: Fate's review skipped (F7), the day ended from the elevator's moon (key 3,
# Yes) and the ride back to the desk of day NEXT.
review_and_night() {
  local next=$1 m
  m=$(arrivals Office)
  xdo_key 1
  arrived Office "$m"
  m=$(arrivals Elevator)
  press_until F7 "Developer key: the dialogue ends"
  arrived Elevator "$m"; sleep 0.5
  m=$(arrivals Elevator)
  xdo_key 3; sleep 1
  xdo_click 820 664
  xdo_wait_log "profiles for day $next;" 20
  arrived Elevator "$m"; sleep 0.5
  m=$(arrivals Desktop)
  xdo_key 4
  arrived Desktop "$m"; sleep 1
}

# One working day played through with the developer keys: the desk's day finished and faxed (F8), then the
# review and the night.
work_day() {
  local m
  m=$(arrivals Elevator)
  press_until F8 "the desk's day is finished"
  arrived Elevator "$m"; sleep 0.5
  review_and_night "$1"
}

# Presses Space (the dialogue's Continue) until the game offers choices matching PATTERN.
advance_until_choice() {
  local pattern=$1 before i
  before=$(grep -cE "Dialogue choices: .*$pattern" "$XDO_LOG" || true)
  for i in $(seq 1 40); do
    [[ $(grep -cE "Dialogue choices: .*$pattern" "$XDO_LOG" || true) -gt $before ]] && return 0
    xdo_key space
    sleep 1.2
  done
  echo "mirror-bar-shots: no choice '$pattern' came" >&2
  return 1
}

# Clicks the offered choice whose translation key matches KEY, where the game's log says it is.
choose() {
  local key=$1 at
  at=$(grep -oE "Dialogue choices: .*" "$XDO_LOG" | tail -1 | tr ',' '\n' | grep -E "$key" | head -1 | awk '{print $(NF-1), $NF}')
  [[ -n "$at" ]] || { echo "mirror-bar-shots: no choice '$key' on the screen" >&2; return 1; }
  xdo_click $at
  sleep 1.5
}

bar() {
  local size=$1 tag=$2 m i
  xdo_game "$out/bar-$tag.log" --data-dir "$data/bar-$tag" --window "$size" --debug --seed 3 --set inventory.money=900
  start_run
  local d
  for d in 2 3 4 5 6; do work_day $d; done
  # Saturday: the fax, then the bar.
  m=$(arrivals Elevator)
  press_until F8 "the desk's day is finished"
  arrived Elevator "$m"; sleep 0.5
  m=$(arrivals Bar)
  xdo_key 5
  arrived Bar "$m"; sleep 1
  xdo_move 960 1060; sleep 0.3
  xdo_shot "$out/bar-day6-$tag.png"            # Ombrel behind the counter, Gus on his stool
  xdo_move 420 560; sleep 0.4
  xdo_shot "$out/bar-hover-$tag.png"           # Gus lights up under the pointer
  xdo_click 420 560
  xdo_wait_log "Bar: PatronJanitor's conversation" 10; sleep 4
  xdo_shot "$out/bar-patron-$tag.png"          # Gus's conversation
  press_until F7 "Developer key: the dialogue ends"; sleep 5
  xdo_click 960 420                            # Ombrel
  xdo_wait_log "Bar: Ombrel's conversation" 10; sleep 4
  xdo_shot "$out/bar-ombrel-$tag.png"          # Ombrel's first words
  advance_until_choice "ombrel_day06.a04"
  choose "ombrel_day06.a06"
  advance_until_choice "ombrel_bar.o08"; sleep 1
  xdo_shot "$out/bar-drinks-$tag.png"          # the drink choice
  choose "ombrel_bar.o08"; sleep 1.5
  xdo_shot "$out/bar-drink-$tag.png"           # the house spirit served
  advance_until_choice "ombrel_bar.o26"
  choose "ombrel_bar.o26"
  advance_until_choice "ombrel_bar.q[0-9]+1 "; sleep 1
  xdo_shot "$out/bar-quiz-$tag.png"            # a quiz question and its answers
  choose "ombrel_bar.q[0-9]+3 "
  advance_until_choice "ombrel_bar.o31"
  m=$(arrivals Bar)
  choose "ombrel_bar.o31"
  for i in 1 2 3; do xdo_key space; sleep 1; done     # her goodbye, and the screen fades
  arrived Bar "$m"; sleep 1
  xdo_move 960 1060; sleep 0.3
  xdo_shot "$out/bar-after-$tag.png"           # Gus has said his piece; the quiz board chalks the round
  # Sunday: Fate's review, the night, the desk, the fax, and the bar with two patrons.
  m=$(arrivals Elevator)
  xdo_call_elevator || return 1
  arrived Elevator "$m"; sleep 0.5
  review_and_night 7
  m=$(arrivals Elevator)
  press_until F8 "the desk's day is finished"
  arrived Elevator "$m"; sleep 0.5
  m=$(arrivals Bar)
  xdo_key 5
  arrived Bar "$m"; sleep 1
  xdo_move 960 1060; sleep 0.3
  xdo_shot "$out/bar-day7-$tag.png"            # Gus and Sorrel, who sits on the counter
  xdo_stop
}

case $what in
  mirror|all) mirror 1920x1080 1080; mirror 1280x720 720 ;;
esac
case $what in
  bar|all) bar 1920x1080 1080; bar 1280x720 720 ;;
esac
ls -1 "$out"/*.png
