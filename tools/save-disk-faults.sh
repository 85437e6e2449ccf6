#!/usr/bin/env bash
# The whole game (headless, a run at the desk, a save written every frame something changes) on data folders
# that fail: a full disk, a disk that fills during the run, a read-only folder, and a folder of another user's
# files (the game run as "nobody" over root-owned saves). Each scenario RUNS times; a run counts as a crash when
# the game exits other than 0 or its log tells of an unexpected exception. Also checks that the saves found there
# are still byte for byte what they were. Needs root (mount, setpriv).
#
# Usage: tools/save-disk-faults.sh [RUNS]   (default 20). Exit code 0 when no run crashed and nothing was lost.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-20}
if [[ $(id -u) != 0 ]]; then echo "save-disk-faults: needs root (tmpfs and bind mounts, setpriv)"; exit 0; fi
work=$(mktemp -d /tmp/gravemint-disk-faults.XXXXXX)
mounted=()
cleanup() {
  local m
  for m in "${mounted[@]:-}"; do [[ -n $m ]] && { umount "$m" 2>/dev/null || umount -l "$m" 2>/dev/null || true; }; done
  rm -rf "$work"
}
trap cleanup EXIT
build=$work/game
dotnet build src/Gravemint -c Release -v quiet -nologo -o "$build" >/dev/null
chmod -R a+rX "$work"
game=(dotnet "$build/Gravemint.dll" --headless --scene desk --frames 1500)

crashes=0 changed=0
judge() { # $1 name, $2 exit code, $3 log file
  if [[ $2 != 0 ]] || grep -qE "stopped on an unexpected|Unhandled exception" "$3" 2>/dev/null; then
    crashes=$((crashes + 1)); echo "  $1: crashed (exit $2): $(grep -m1 -E 'unexpected|Unhandled' "$3" 2>/dev/null | cut -c1-200)"
  fi
}
seed_saves() { # a data folder with a save, a backup and options written by the game itself
  "${game[@]}" --data-dir "$1" >/dev/null 2>&1
}
snapshot() { (cd "$1" && find Saves -type f -exec sha256sum {} + 2>/dev/null | sort) || true; }

echo "== $runs runs on a full disk"
for ((i = 1; i <= runs; i++)); do
  d=$work/full-$i; mkdir -p "$d"; mount -t tmpfs -o size=64k tmpfs "$d"; mounted+=("$d")
  dd if=/dev/zero of="$d/filler" bs=1k 2>/dev/null || true
  set +e; "${game[@]}" --data-dir "$d" >"$work/out.txt" 2>&1; code=$?; set -e
  judge "full disk $i" "$code" "$work/out.txt"
done

echo "== $runs runs on a disk that fills during the run"
for ((i = 1; i <= runs; i++)); do
  d=$work/filling-$i; mkdir -p "$d"; mount -t tmpfs -o size=512k tmpfs "$d"; mounted+=("$d")
  seed_saves "$d"; before=$(snapshot "$d")
  set +e
  dotnet "$build/Gravemint.dll" --headless --scene desk --data-dir "$d" >"$work/out.txt" 2>&1 &
  pid=$!
  sleep "0.$((RANDOM % 9 + 1))"; dd if=/dev/zero of="$d/filler" bs=1k 2>/dev/null
  sleep 2; kill -TERM "$pid" 2>/dev/null; wait "$pid"; code=$?
  set -e
  # Ended by the test: only an exit of its own making counts.
  [[ $code == 143 ]] && code=0
  judge "filling disk $i" "$code" "$work/out.txt"
  grep -q "Game NOT saved" "$work/out.txt" || echo "  filling disk $i: no failed save was seen (the disk filled late?)"
done

echo "== $runs runs on a read-only folder"
for ((i = 1; i <= runs; i++)); do
  src=$work/ro-src-$i view=$work/ro-$i; mkdir -p "$src" "$view"
  seed_saves "$src"; before=$(snapshot "$src")
  mount --bind "$src" "$view"; mounted+=("$view"); mount -o remount,ro,bind "$view"
  set +e; "${game[@]}" --data-dir "$view" >"$work/out.txt" 2>&1; code=$?; set -e
  judge "read-only $i" "$code" "$work/out.txt"
  [[ $(snapshot "$src") == "$before" ]] || { changed=$((changed + 1)); echo "  read-only $i: the saves changed"; }
done

echo "== $runs runs as another user over root-owned saves"
for ((i = 1; i <= runs; i++)); do
  d=$work/locked-$i; mkdir -p "$d"
  seed_saves "$d"; before=$(snapshot "$d")
  # The player's folders, with files in them another user wrote; every other run the saves folder is that user's too.
  chown -R 65534:65534 "$d"; mkdir -p "$work/home-$i"; chown 65534:65534 "$work/home-$i"
  chown root:root "$d/Saves"/*; chmod 600 "$d/Saves"/*
  if (( i % 2 == 0 )); then chown root:root "$d/Saves"; chmod 700 "$d/Saves"; fi
  set +e
  HOME=$work/home-$i DOTNET_CLI_HOME=$work/home-$i XDG_CACHE_HOME=$work/home-$i/cache \
    setpriv --reuid=65534 --regid=65534 --clear-groups "${game[@]}" --data-dir "$d" >"$work/out.txt" 2>&1
  code=$?
  set -e
  judge "locked $i" "$code" "$work/out.txt"
  [[ $(snapshot "$d") == "$before" ]] || { changed=$((changed + 1)); echo "  locked $i: the saves changed"; }
done

echo "disk faults: $((runs * 4)) runs, $crashes crashed, $changed changed saves they could not read or write"
(( crashes == 0 && changed == 0 ))
