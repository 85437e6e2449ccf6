#!/usr/bin/env bash
# Crash test of the save files.
#
#  1. Random kills: a child process keeps changing and saving a run ("save torture DIR", one write per step,
#     "saved N" printed after each); it is killed with SIGKILL at a random moment, KILLS times. After every kill
#     the folder is loaded as the game would ("save verify DIR"): the run must be whole and be the last
#     acknowledged step or the one in flight, never an older one and never a fresh start.
#  2. Every system call of one save in turn (needs strace): the calls that touch the save folder during a load
#     and one write are listed, then the child is killed at each of them (strace -e inject=CALL:signal=SIGKILL)
#     and the folder is loaded and checked the same way.
#
# Usage: tools/save-crash-test.sh [KILLS]   (default 200). Exit code 0 when nothing was lost.
set -euo pipefail
cd "$(dirname "$0")/.."

kills=${1:-200}
dotnet build src/Gravemint -c Release -v quiet -nologo >/dev/null
game=(dotnet src/Gravemint/bin/Release/net10.0/Gravemint.dll)
work=$(mktemp -d /tmp/gravemint-crash.XXXXXX)
trap 'rm -rf "$work"' EXIT

# Classifies one load after a kill; $1 = last acknowledged step.
last=0 inflight=0 older=0 fresh=0 broken=0
check() {
  local acked=$1 dir=$2 out n
  if ! out=$("${game[@]}" save verify "$dir" 2>&1); then
    broken=$((broken + 1)); echo "  broken after ack $acked: $out"; return
  fi
  if [[ $out == fresh* ]]; then
    if (( acked > 0 )); then fresh=$((fresh + 1)); echo "  fresh start after ack $acked"; else last=$((last + 1)); fi
    return
  fi
  n=$(sed -E 's/^loaded ([0-9]+).*/\1/' <<<"$out")
  if (( n == acked )); then last=$((last + 1))
  elif (( n == acked + 1 )); then inflight=$((inflight + 1))
  else older=$((older + 1)); echo "  loaded $n after ack $acked ($out)"; fi
}

acked_of() { # last step the child acknowledged (or started from), at least $2
  local n
  n=$(grep -oE '^(start|saved) [0-9]+' "$1" | tail -1 | awk '{print $2}')
  n=${n:-0}
  echo $(( n > $2 ? n : $2 ))
}

echo "== $kills random SIGKILLs"
dir="$work/random"
acked=0
for ((i = 1; i <= kills; i++)); do
  out="$work/out.txt"
  : >"$out"
  "${game[@]}" save torture "$dir" >"$out" 2>/dev/null &
  pid=$!
  for _ in $(seq 1 500); do grep -q '^start' "$out" && break; sleep 0.01; done
  sleep "0.$(printf '%03d' $((RANDOM % 250)))"
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  acked=$(acked_of "$out" "$acked")
  check "$acked" "$dir"
done
echo "random kills: $kills, loaded the last save: $last, the save in flight: $inflight, an older save: $older, fresh start: $fresh, unreadable or inconsistent: $broken"
random_bad=$((older + fresh + broken))

strace_bad=0
if command -v strace >/dev/null 2>&1; then
  echo "== a kill at each system call of one load and save"
  last=0 inflight=0 older=0 fresh=0 broken=0
  base="$work/base"
  "${game[@]}" save torture "$base" --count 5 >/dev/null
  paths_for() { # strace path filters: the save folder and every save file name in it
    local saves="$1/Saves" d
    paths=(-P "$saves" -P "$saves/Save.RIP" -P "$saves/Save.RIPtemp")
    for d in $(seq 1 28); do paths+=(-P "$saves/SaveBackup_Day$d.RIP" -P "$saves/SaveBackup_Day$d.RIPtemp"); done
  }
  probe="$work/probe"
  rm -rf "$probe"; cp -a "$base" "$probe"
  paths_for "$probe"
  strace -f -qq "${paths[@]}" -o "$work/calls.txt" "${game[@]}" save torture "$probe" --count 1 >/dev/null
  # name and per-name ordinal of each call, in order
  mapfile -t calls < <(sed -E 's/^[0-9]+ +//; s/\(.*//' "$work/calls.txt" | grep -E '^[a-z_0-9]+$' | awk '{c[$1]++; print $1 " " c[$1]}')
  for call in "${calls[@]}"; do
    read -r name nth <<<"$call"
    run="$work/run"
    rm -rf "$run"; cp -a "$base" "$run"
    paths_for "$run"
    out="$work/out.txt"
    ( strace -f -qq "${paths[@]}" -o /dev/null -e "inject=$name:signal=SIGKILL:when=$nth" \
      "${game[@]}" save torture "$run" --count 1 >"$out" 2>/dev/null || true ) 2>/dev/null
    check "$(acked_of "$out" 5)" "$run"
  done
  echo "system calls: ${#calls[@]}, loaded the last save: $last, the save in flight: $inflight, an older save: $older, fresh start: $fresh, unreadable or inconsistent: $broken"
  strace_bad=$((older + fresh + broken))
else
  echo "strace is not installed: skipping the kills at each system call"
fi

if (( random_bad + strace_bad > 0 )); then
  echo "FAILED: $((random_bad + strace_bad)) loads lost progress"
  exit 1
fi
echo "save crash test passed"
