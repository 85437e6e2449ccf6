#!/usr/bin/env bash
# Screenshots of the desk in the real window (under Xvfb): the start of a day, a focused document with the
# consequence preview, the mark confirmation and the dissolve at the fax, at 1920x1080, plus the start of a
# day at 1280x800 (16:10), 2560x1080 (21:9) and 1024x768 (4:3). Usage: tools/desk-shots.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots}
mkdir -p "$out"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build src/Gravemint -v q -nologo >/dev/null
run() {
  local name=$1 size=$2; shift 2
  xvfb-run -a -s "-screen 0 2560x1440x24" dotnet run --no-build --project src/Gravemint -- \
    --scene desk --seed 3 --data-dir "$data/$name" --window "$size" --screenshot "$out/desk-$name.png" "$@"
}
run start 1920x1080 --frames 420
run focus 1920x1080 --frames 352 --replay tools/shots/desk-focus.txt
run confirm 1920x1080 --frames 352 --replay tools/shots/desk-confirm.txt
run dissolve 1920x1080 --frames 720 --replay tools/shots/desk-day.txt
run start-16x10 1280x800 --frames 420
run start-21x9 2560x1080 --frames 420
run start-4x3 1024x768 --frames 420
ls -1 "$out"/desk-*.png
