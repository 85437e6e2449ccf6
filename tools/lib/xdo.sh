# Driving the game's real window with X events (xdotool), for screenshot scripts and the window smoke test.
# Source it from bash: . tools/lib/xdo.sh   Positions are given in design pixels (1920x1080, y down) and turned
# into screen pixels through the window's letterbox, so the same script works at every window size.
#
#   xdo_display NN [WxH]     start a virtual X server :NN (needs Xvfb) and use it; stopped by xdo_cleanup
#   xdo_game LOG ARGS...     start the game (the built Gravemint.dll) with ARGS, wait for the main menu
#   xdo_click X Y            a quick click (press and release at once, as a touchpad tap sends it)
#   xdo_slow_click X Y       press, hold 120 ms, release
#   xdo_move X Y / xdo_drag X1 Y1 X2 Y2 / xdo_wheel up|down N / xdo_key KEY...
#   xdo_wait_log REGEX [S]   wait until the game's log has a line matching REGEX (default 20 s); 1 when not
#   xdo_shot FILE            screenshot of the window (needs ImageMagick's import)
#   xdo_menu_click NAME      click a main-menu button (ButtonNewGame, ButtonOptions, ButtonQuit...) where the log
#                            says the menu put it
#   xdo_stop                 end the game (the process started by xdo_game only)

XDO_CONFIG=${CONFIG:-Debug}
XDO_DLL=${XDO_DLL:-src/Gravemint/bin/$XDO_CONFIG/net10.0/Gravemint.dll}
XDO_PIDS=()
XDO_GAME_PID=
XDO_LOG=
XDO_WID=

xdo_cleanup() {
  xdo_stop
  local p
  for p in "${XDO_PIDS[@]:-}"; do
    [[ -n "$p" ]] && kill "$p" 2>/dev/null && { wait "$p" 2>/dev/null || true; }
  done
  XDO_PIDS=()
  return 0
}

xdo_display() {
  local n=$1 size=${2:-1920x1080}
  Xvfb ":$n" -screen 0 "${size}x24" -nolisten tcp >/dev/null 2>&1 &
  XDO_PIDS+=($!)
  export DISPLAY=":$n"
  local i
  for i in $(seq 1 100); do
    xdotool getmouselocation >/dev/null 2>&1 && return 0
    sleep 0.05
  done
  echo "xdo: the X server :$n did not start" >&2
  return 1
}

xdo_wait_log() {
  local pattern=$1 limit=${2:-20} i
  for i in $(seq 1 $((limit * 10))); do
    grep -qE "$pattern" "$XDO_LOG" 2>/dev/null && return 0
    if [[ -n "$XDO_GAME_PID" ]] && ! kill -0 "$XDO_GAME_PID" 2>/dev/null; then
      grep -qE "$pattern" "$XDO_LOG" 2>/dev/null && return 0
      return 1
    fi
    sleep 0.1
  done
  return 1
}

xdo_game() {
  XDO_LOG=$1; shift
  : > "$XDO_LOG"
  dotnet "$XDO_DLL" "$@" > "$XDO_LOG" 2>&1 &
  XDO_GAME_PID=$!
  xdo_wait_log "Main menu shown" 60 || { echo "xdo: the main menu never showed (see $XDO_LOG)" >&2; return 1; }
  XDO_WID=$(xdotool search --sync --onlyvisible --name '^Gravemint' | head -1)
  sleep 0.3
}

xdo_stop() {
  if [[ -n "$XDO_GAME_PID" ]]; then
    kill "$XDO_GAME_PID" 2>/dev/null && { wait "$XDO_GAME_PID" 2>/dev/null || true; }
    XDO_GAME_PID=
  fi
  return 0
}

# Window geometry: XDO_X XDO_Y XDO_W XDO_H (screen pixels of the drawing area).
xdo_geometry() {
  eval "$(xdotool getwindowgeometry --shell "$XDO_WID" | sed 's/^/XDO_/')"
  XDO_W=$XDO_WIDTH; XDO_H=$XDO_HEIGHT
}

# Design pixels to screen pixels through the letterbox: prints "X Y".
xdo_point() {
  xdo_geometry
  awk -v x="$1" -v y="$2" -v wx="$XDO_X" -v wy="$XDO_Y" -v w="$XDO_W" -v h="$XDO_H" 'BEGIN {
    if (w * 1080 > 1920 * h) { vh = h; vw = h * 1920 / 1080 } else { vw = w; vh = w * 1080 / 1920 }
    vx = int((w - vw) / 2); vy = int((h - vh) / 2)
    printf "%d %d\n", wx + vx + x * vw / 1920, wy + vy + y * vh / 1080 }'
}

xdo_move() { xdotool mousemove $(xdo_point "$1" "$2"); sleep 0.15; }
xdo_click() { xdo_move "$1" "$2"; xdotool click 1; sleep 0.2; }
xdo_slow_click() { xdo_move "$1" "$2"; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.2; }
xdo_drag() {
  xdo_move "$1" "$2"; xdotool mousedown 1; sleep 0.1
  local i steps=12
  for i in $(seq 1 $steps); do
    xdotool mousemove $(xdo_point $(( $1 + ($3 - $1) * i / steps )) $(( $2 + ($4 - $2) * i / steps ))); sleep 0.03
  done
  sleep 0.1; xdotool mouseup 1; sleep 0.2
}
xdo_wheel() { local b=4; [[ "$1" == down ]] && b=5; xdotool click --repeat "${2:-1}" --delay 40 $b; sleep 0.2; }
xdo_key() { xdotool key --delay 60 "$@"; sleep 0.2; }

xdo_shot() {
  xdo_geometry
  import -window root -crop "${XDO_W}x${XDO_H}+${XDO_X}+${XDO_Y}" +repage "$1"
}

# A main-menu button's height in design pixels, from the game's log line "Menu buttons: ButtonNewGame 560, ...".
xdo_menu_y() { grep -oE "Menu buttons: .*" "$XDO_LOG" | tail -1 | grep -oE "$1 [0-9]+" | awk '{print $2}'; }

xdo_menu_click() {
  local y; y=$(xdo_menu_y "$1")
  if [[ -z "$y" ]]; then echo "xdo: the log does not say where $1 is" >&2; return 1; fi
  xdo_click 640 "$y"
}

# The display to use: XDO_DISPLAY when set, else the first free number from START (default 90).
xdo_free_display() {
  local n=${XDO_DISPLAY:-${1:-90}}
  if [[ -z "${XDO_DISPLAY:-}" ]]; then
    while [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]]; do n=$((n + 1)); done
  fi
  echo "$n"
}

# F9 calls the elevator once the floor has settled after a ride: try until the game says it did.
xdo_call_elevator() {
  local before i
  before=$(grep -c "the elevator is called" "$XDO_LOG" || true)
  for i in $(seq 1 15); do
    xdo_key F9
    sleep 0.8
    [[ $(grep -c "the elevator is called" "$XDO_LOG" || true) -gt $before ]] && return 0
  done
  return 1
}
