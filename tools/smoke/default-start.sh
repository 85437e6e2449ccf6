#!/usr/bin/env bash
# The README's start with no options, in a real window under a virtual X display, played with real X events:
# the pictures are made for the window the player gets, and a quick click (press and release with nothing in
# between, as a touchpad tap sends it) on each main-menu button reaches that button.
# Usage: tools/smoke/default-start.sh OUT_DIR   (CONFIG=Release|Debug; needs Xvfb and xdotool)
set -euo pipefail
cd "$(dirname "$0")/../.."
OUT=$1
mkdir -p "$OUT"
. tools/lib/xdo.sh
trap xdo_cleanup EXIT
fail() { echo "smoke: FAILED: $*" >&2; [[ -n "${XDO_LOG:-}" ]] && tail -20 "$XDO_LOG" >&2; exit 1; }
command -v xdotool >/dev/null || fail "xdotool is not installed (apt-get install xdotool)"

# A display number nobody else uses: the first free one from 90.
n=90
while [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]]; do n=$((n + 1)); done
xdo_display "$n" 1920x1080 || fail "Xvfb did not start"

# No options at all: saves, logs and caches go to the XDG folders, which point into OUT here.
run() { XDG_DATA_HOME="$OUT/$1/data" XDG_CACHE_HOME="$OUT/cache" xdo_game "$OUT/$1.log"; }
click_button() { xdo_menu_click "$1" || fail "the log does not say where $1 is"; }

echo "== smoke: default start, quick click on New game"
run newgame || fail "the game did not reach its main menu"
xdo_geometry
echo "window ${XDO_W}x${XDO_H}; $(grep -oE 'art: [0-9]+ pictures at scale [0-9.]+' "$XDO_LOG" | head -1)"
# On a 1920x1080 screen the default window is 1600x900: pictures at 900/1080 of their design size.
grep -qE "art: [0-9]+ pictures at scale 0\.833" "$XDO_LOG" || fail "the pictures were not made for a 1600x900 window"
click_button ButtonNewGame
xdo_wait_log "New Game started" 10 || fail "a quick click on New game did nothing"
xdo_stop

echo "== smoke: quick click on Options, Escape back, quick click on Quit"
run options || fail "the game did not reach its main menu"
click_button ButtonOptions
xdo_wait_log "Options shown" 10 || fail "a quick click on Options did nothing"
xdo_key Escape
xdo_wait_log "Options closed" 10 || fail "Escape did not close the options"
sleep 0.3
click_button ButtonQuit
for i in $(seq 1 100); do kill -0 "$XDO_GAME_PID" 2>/dev/null || break; sleep 0.1; done
kill -0 "$XDO_GAME_PID" 2>/dev/null && fail "a quick click on Quit did not end the game"
wait "$XDO_GAME_PID" || fail "the game ended with an error after Quit"
XDO_GAME_PID=
echo "smoke: default start passed"
