#!/usr/bin/env bash
# Screenshots of Mortimer's shop in the real window (under Xvfb), played with real X events (xdotool): the
# shop with the day's three items and Mortimer's greeting, the hover line over an item, the buy confirmation,
# Mortimer's quip after the sale, a second purchase, and the badges on the elevator's buttons afterwards.
# Taken at 1920x1080 and at 1280x720. Usage: tools/shop-shots.sh [OUT_DIR]
#   XDO_DISPLAY=NN picks the virtual display (default: the first free one from 90); SKIP_BUILD=1 reuses a build.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots}
mkdir -p "$out"
. tools/lib/xdo.sh
data=$(mktemp -d)
trap 'xdo_cleanup; rm -rf "$data"' EXIT
command -v xdotool >/dev/null || { echo "shop-shots: xdotool is not installed" >&2; exit 1; }
if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build src/Gravemint --nologo -v quiet
fi
xdo_display "$(xdo_free_display 90)" 1920x1080

# Into the shop on the first evening of a new run in developer mode with MONEY to spend; the keeper's first
# hello is marked heard, so the day's greeting is his one line.
to_shop() {
  local size=$1 tag=$2 money=$3
  xdo_game "$out/shop-$tag.log" --data-dir "$data/$tag" --window "$size" --debug --seed 3 \
    --set inventory.money="$money" --set shop.keeper_hello_done=true
  xdo_click 640 560                        # New game
  xdo_wait_log "New Game started" 10 || { echo "shop-shots: New game did not start" >&2; return 1; }
  sleep 1.5; xdo_click 1820 50             # skip the comic
  sleep 0.8; xdo_click 760 620             # begin work
  sleep 4
  xdo_key F7                               # Fate's intro ends at once
  xdo_wait_log "Developer key: the dialogue ends" 10
  # The first briefing's end rides to the desk by itself: call the elevator from there once it has arrived.
  xdo_wait_log "Arrived: Desktop$" 30 || { echo "shop-shots: the ride to the desk never arrived" >&2; return 1; }
  xdo_call_elevator || { echo "shop-shots: F9 did not call the elevator" >&2; return 1; }
  xdo_wait_log "Arrived: Elevator$" 30 || { echo "shop-shots: the elevator never came" >&2; return 1; }
  sleep 0.5
  xdo_key 6                                # ride to the shop
  xdo_wait_log "Bubble Dialogue" 20; sleep 1.2
}

visit() {
  local size=$1 tag=$2
  to_shop "$size" "$tag" 2500
  xdo_move 1700 1000
  xdo_shot "$out/shop-greeting-$tag.png"   # three items, Mortimer talking
  sleep 3.5
  xdo_move 305 568; sleep 0.4
  xdo_shot "$out/shop-hover-$tag.png"      # name, category, price, money after buying, description
  xdo_click 305 568; sleep 0.5
  xdo_shot "$out/shop-confirm-$tag.png"    # the buy confirmation
  xdo_click 820 664                        # Yes
  xdo_wait_log "Bought" 5; sleep 1.2
  xdo_shot "$out/shop-quip-$tag.png"       # Mortimer's line about it, the money falling
  sleep 6
  xdo_move 1020 562; sleep 0.3; xdo_click 1020 562; sleep 0.5; xdo_click 820 664
  sleep 6
  xdo_move 660 608; sleep 0.4
  xdo_shot "$out/shop-after-$tag.png"      # the shelf after two purchases
  xdo_call_elevator; sleep 2.5
  xdo_move 1500 300
  xdo_shot "$out/shop-badges-$tag.png"     # the new-gadget and new-clothes badges on the elevator
  xdo_stop
}
visit 1920x1080 1080
visit 1280x720 720
# Too little money: the pale tag, the price and the rest in red, and a click that does nothing.
to_shop 1920x1080 dear 100
sleep 3.5
xdo_move 305 568; sleep 0.4
xdo_click 305 568; sleep 0.5
xdo_shot "$out/shop-dear-1080.png"
xdo_stop
ls -1 "$out"/shop-*.png
