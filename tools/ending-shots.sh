#!/usr/bin/env bash
# Screenshots of the end of a run in the real window, driven by real X events (xdotool) on an Xvfb display of
# its own: developer mode's jump to day 28, a world set with the developer keys, the day finished, the last
# review ended, then the ending comic (a good world, a ruined world with an evil trigger, the murder ending),
# the post-game coins, a credits document and the gallery with the run's panels unlocked.
# Usage: tools/ending-shots.sh [OUT_DIR] [WxH]   (default 1920x1080; SKIP_BUILD=1 to reuse a build;
# DISPLAY_NUM=N for the Xvfb display, default the first free one from 61)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots}
size=${2:-1920x1080}
w=${size%x*}
h=${size#*x}
mkdir -p "$out"
data=$(mktemp -d)
num=${DISPLAY_NUM:-61}
if [[ -z "${DISPLAY_NUM:-}" ]]; then
  while [[ -e "/tmp/.X$num-lock" ]]; do num=$((num + 1)); done
fi
if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build src/Gravemint --nologo -v quiet
fi
Xvfb ":$num" -screen 0 "${w}x${h}x24" >/dev/null 2>&1 &
xvfb=$!
sleep 1
if ! kill -0 "$xvfb" 2>/dev/null; then
  echo "ending-shots: Xvfb could not start on display :$num (taken?); set DISPLAY_NUM" >&2
  exit 1
fi
game=""
cleanup() { [[ -n "$game" ]] && kill "$game" 2>/dev/null; kill "$xvfb" 2>/dev/null; rm -rf "$data"; }
trap cleanup EXIT
export DISPLAY=":$num"

# Design pixels (1920x1080) to the window's pixels.
px() { echo $(( $1 * w / 1920 )) $(( $2 * h / 1080 )); }
click() { xdotool mousemove $(px "$1" "$2"); sleep 0.15; xdotool click 1; sleep "${3:-0.4}"; }
# Keys one after another; "shift+K" holds Shift across a frame or two so that the game sees both.
key() {
  for k in "$@"; do
    if [[ "$k" == shift+* ]]; then
      xdotool keydown Shift_L; sleep 0.1; xdotool key "${k#shift+}"; sleep 0.1; xdotool keyup Shift_L
    else
      xdotool key "$k"
    fi
    sleep 0.12
  done
}
shot() { import -window root "$out/$1"; echo "wrote $out/$1"; }

log=""
# Waits until the game's log holds PATTERN at least COUNT times (default 1), for up to SECONDS (default 60).
wait_log() {
  local n=0 c
  while true; do
    c=$(grep -c -- "$1" "$log" 2>/dev/null) || c=${c:-0}
    (( ${c:-0} >= ${3:-1} )) && break
    sleep 0.5; n=$((n + 1))
    if (( n > ${2:-60} * 2 )); then echo "ending-shots: '$1' never came; see $log" >&2; exit 1; fi
  done
}
start() {
  log="$data/$1/Logs/Gravemint.log"
  dotnet src/Gravemint/bin/Debug/net10.0/Gravemint.dll --data-dir "$data/$1" --debug --seed 3 --window "$size" "${@:2}" >"$data/$1.log" 2>&1 &
  game=$!
  wait_log "Main menu shown" 90
  sleep 1.5
}
stop() { kill "$game" 2>/dev/null || true; wait "$game" 2>/dev/null || true; game=""; }

# From the menu to the last day's desk, then the world (developer keys), the end of the day and of the review.
to_the_desk() {
  click 160 1030; xdotool type 28; sleep 0.3
  click 640 560
  wait_log "profiles for day 28"; sleep 3
  key 4
  wait_log "Current Head" 30; sleep 2.5
}
# In the office: F7 until the review has ended (it ends once it has started), then the comic.
end_review() {
  local n=0
  until grep -q "Developer key: the dialogue ends" "$log"; do
    key F7; sleep 1; n=$((n + 1))
    if (( n > 40 )); then echo "ending-shots: the last review never ended; see $log" >&2; exit 1; fi
  done
  wait_log "Ending:" 30
}
to_the_end() {
  to_the_desk
  for k in "$@"; do key $k; done
  key v
  wait_log "Day 28 over"; sleep 4
  key 1; sleep 4
  end_review
}

# A good world: every parameter 400 up; the peace panel, then the takeover at the end of the scroll.
start good
to_the_end 1 1 1 1 2 2 2 2 3 3 3 3 4 4 4 4
sleep 4; shot "ending-good-$size.png"
sleep 31; shot "ending-good-personal-$size.png"
# On to the shopkeeper: the forward arrow, his talk (the first answer at the hub), the coins.
click 1820 1015
wait_log "Bubble Dialogue" 20; sleep 4
shot "postgame-talk-$size.png"
sleep 4; click 520 690 1; sleep 10
xdotool mousemove $(px 1220 870); sleep 1.5
shot "postgame-coins-$size.png"
click 1220 870 5
shot "credits-document-$size.png"
# The marker, then the die box of each author's document as it comes (they lie at three places in turn).
click 1540 680 0.8
for i in 0 1 2 3 4 5; do click $(( 524 + 320 * (i % 3) )) 773 3.2; done
sleep 40; shot "credits-thanks-$size.png"
click 960 985
wait_log "Scene SceneIntro" 30 2; sleep 3
# The gallery from the main menu (its fourth button after a finished run), the takeover's panel under the pointer.
click 640 848 2
xdotool mousemove $(px 1310 794); sleep 1
shot "gallery-$size.png"
stop

# A ruined world: ecology falls by 700, its evil trigger trips at the day's end; fired.
start evil
to_the_end shift+2 shift+2 shift+2 shift+2 shift+2 shift+2 shift+2
sleep 12; shot "ending-evil-$size.png"
sleep 22; shot "ending-evil-personal-$size.png"
stop

# The murder ending: a run with the subplot's finale on (--set), so that Fate's own file is on the last day's
# desk; the developer key F8 marks the day's first files to die as the task asks, Fate's file among them; the
# last review ends at once.
start murder --set game.subplot_finale_activated=true
to_the_desk
key F8
wait_log "Day 28 over"; sleep 4
key 1; sleep 6
end_review
sleep 35; shot "ending-murder-$size.png"
stop
