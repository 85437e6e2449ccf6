#!/usr/bin/env bash
# Window smoke test: runs the game in a real window under a virtual X display.
#  1. 120 frames with --screenshot: the PNG must exist and show more than one colour.
#  2. The same with a replayed input script that drags a card (tools/smoke/drag-card.txt): the card must have
#     left its place and arrived at the drop point, compared with the screenshot of step 1.
#  3. The same script replayed headless must run to the end and exit 0.
#  4. The README's start with no options, played with real X events (tools/smoke/default-start.sh): the
#     pictures fit the window it gets, and a quick click on each main-menu button reaches that button.
#  5. The pixel checks of the drawing paths (frame benchmark's --checks-only): the letterboxed direct path equals
#     drawing through the render texture, that texture's alpha stays opaque, bars at 16:10, 21:9 and 4:3, glyphs.
# Usage: tools/ci-smoke.sh [OUTPUT_FOLDER]   (CONFIG=Debug to use a debug build; SKIP_BUILD=1 to reuse one)
set -euo pipefail
cd "$(dirname "$0")/.."

CONFIG=${CONFIG:-Release}
OUT=${1:-$(mktemp -d /tmp/gravemint-smoke.XXXXXX)}
mkdir -p "$OUT"
CHECK="python3 tools/smoke/pngcheck.py"
XVFB=(xvfb-run -a -s "-screen 0 1920x1080x24")

GAME=(dotnet "src/Gravemint/bin/$CONFIG/net10.0/Gravemint.dll" --data-dir "$OUT/data" --seed 1 --window 1920x1080 --scene showcase)

fail() { echo "smoke: FAILED: $*" >&2; exit 1; }
command -v xvfb-run >/dev/null || fail "xvfb-run is not installed (apt-get install xvfb xauth)"
command -v python3 >/dev/null || fail "python3 is needed to read the screenshots"

if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build src/Gravemint -c "$CONFIG" --nologo -v quiet
fi

echo "== smoke: 120 frames in a window"
rm -f "$OUT/shot.png"
"${XVFB[@]}" "${GAME[@]}" --frames 120 --screenshot "$OUT/shot.png" > "$OUT/window.log" 2>&1 \
  || { rc=$?; cat "$OUT/window.log"; fail "the window run exited with $rc"; }
grep -E "First frame" "$OUT/window.log" || true
[[ -s "$OUT/shot.png" ]] || fail "no screenshot at $OUT/shot.png"
$CHECK colours "$OUT/shot.png" || fail "the screenshot is a single colour"

echo "== smoke: the game's first scene in a window"
rm -f "$OUT/game.png"
"${XVFB[@]}" dotnet "src/Gravemint/bin/$CONFIG/net10.0/Gravemint.dll" --data-dir "$OUT/game-data" --seed 1 --window 1280x720 \
  --frames 300 --screenshot "$OUT/game.png" > "$OUT/game.log" 2>&1 || { rc=$?; cat "$OUT/game.log"; fail "the game run exited with $rc"; }
[[ -s "$OUT/game.png" ]] || fail "no screenshot at $OUT/game.png"
$CHECK colours "$OUT/game.png" || fail "the game's screenshot is a single colour"

echo "== smoke: replayed drag in a window"
rm -f "$OUT/drag.png"
"${XVFB[@]}" "${GAME[@]}" --frames 120 --replay tools/smoke/drag-card.txt --screenshot "$OUT/drag.png" > "$OUT/drag.log" 2>&1 \
  || { rc=$?; cat "$OUT/drag.log"; fail "the replay run exited with $rc"; }
[[ -s "$OUT/drag.png" ]] || fail "no screenshot at $OUT/drag.png"
$CHECK colours "$OUT/drag.png" || fail "the replay screenshot is a single colour"
# The card was at (420,760) and is dropped at (1000,330): a box inside each place must have changed.
$CHECK moved "$OUT/shot.png" "$OUT/drag.png" 360 700 1000 330 80 80 || fail "the drag is not visible in the screenshot"

echo "== smoke: replayed drag headless"
dotnet "src/Gravemint/bin/$CONFIG/net10.0/Gravemint.dll" --headless --frames 120 --data-dir "$OUT/data" --seed 1 --scene showcase \
  --replay tools/smoke/drag-card.txt > "$OUT/headless.log" 2>&1 || { rc=$?; cat "$OUT/headless.log"; fail "the headless replay exited with $rc"; }

echo "== smoke: the default start with quick clicks (real X events)"
CONFIG="$CONFIG" tools/smoke/default-start.sh "$OUT/default-start"

echo "== smoke: drawing-path pixel checks (letterbox, render-texture alpha, glyphs)"
if [[ "${SKIP_BUILD:-0}" != 1 ]]; then
  dotnet build bench/Gravemint.Bench -c "$CONFIG" --nologo -v quiet
fi
"${XVFB[@]}" dotnet "bench/Gravemint.Bench/bin/$CONFIG/net10.0/Gravemint.Bench.dll" frame --checks-only | tee "$OUT/checks.log" \
  || fail "a drawing-path check failed (see $OUT/checks.log)"

echo "smoke: passed (pictures in $OUT)"
