#!/usr/bin/env bash
# Crash test of the save files, through the whole game ("save torture DIR --game": the game booted headless on
# the data folder DIR, its run continued, changed and saved frame after frame, "saved N" printed once a write is
# done). Every phase runs on the hard-link path and on the path of file systems without hard links.
#
#  1. Kills: the game is killed with SIGKILL at a random moment. The next start must load the last acknowledged
#     step or the one in flight, never an older one and never a fresh start.
#  2. A kill at each system call that touches the save files during one load and one write (needs strace). The
#     save writer's thread makes every one of them (the game thread only waits), which the phase checks.
#  3. Power cuts (needs root and loop devices): the data folder is an ext4 image on a loop device; the file
#     system is shut down with the kernel's shut-down ioctl without flushing its journal (what a power cut
#     leaves), the game is killed, the image mounted again (the journal replayed) and the next start checked
#     the same way. SIGKILL alone never tests an fsync: this phase fails on a build without one.
#
# On a failure the evidence is kept and its folder printed: the outputs, the game's logs and, for power cuts, the
# disk image as the cut left it.
#
# Usage: tools/save-crash-test.sh [--kills N] [--cuts N] [--no-strace] [--build-without-fsync] [--evidence DIR]
#   --kills N, --cuts N     how many of each, shared by the two paths (default 300 each)
#   --build-without-fsync   build a copy of the game whose fsync calls are removed and run the power cuts on it:
#                           passes (exit 0) only when they notice it
# Exit code 0 when nothing was lost.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

kills=300 cuts=300 strace_phase=1 no_fsync=0 evidence=
while (($#)); do
  case $1 in
    --kills) kills=$2; shift 2 ;;
    --cuts) cuts=$2; shift 2 ;;
    --no-strace) strace_phase=0; shift ;;
    --build-without-fsync) no_fsync=1; shift ;;
    --evidence) evidence=$2; shift 2 ;;
    [0-9]*) kills=$1; shift ;;   # the old single argument: the number of kills
    *) echo "usage: $0 [--kills N] [--cuts N] [--no-strace] [--build-without-fsync] [--evidence DIR]" >&2; exit 2 ;;
  esac
done

work=$(mktemp -d /tmp/gravemint-crash.XXXXXX)
evidence=${evidence:-$(mktemp -d /tmp/gravemint-crash-evidence.XXXXXX)}
mkdir -p "$evidence"
mnt= loop=
cleanup() {
  if [[ -n "${pid:-}" ]]; then kill -KILL "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; fi
  if [[ -n "$mnt" ]] && mountpoint -q "$mnt"; then umount "$mnt" 2>/dev/null || umount -l "$mnt" || true; fi
  if [[ -n "$loop" ]]; then losetup -d "$loop" 2>/dev/null || true; fi
  rm -rf "$work"
  rmdir "$evidence" 2>/dev/null || true   # kept only when something went into it
}
trap cleanup EXIT

# The game is built into a folder of this run, so that other builds meanwhile cannot change it under the test.
build=$work/game
if ((no_fsync)); then
  # A copy of the sources with every fsync removed: the power cuts must notice.
  copy=$work/without-fsync
  mkdir -p "$copy"
  tar -C "$root" --exclude=bin --exclude=obj -cf - src Directory.Build.props | tar -C "$copy" -xf -
  cp -r content assets "$copy"/ 2>/dev/null || true
  python3 - "$copy/src/Gravemint/State/NativeFileSystem.cs" <<'EOF'
import re, sys
p = sys.argv[1]
s = open(p).read()
for name in ("public static void Sync(FileStream stream)", "public static void SyncFolder(string folder)"):
    i = s.index(name)
    brace = s.index("{", i)
    s = s[:brace + 1] + "\n        if (true) { return; }\n" + s[brace + 1:]
open(p, "w").write(s)
EOF
  dotnet build "$copy/src/Gravemint" -c Release -v quiet -nologo -p:TreatWarningsAsErrors=false -p:NoWarn=CS0162 -o "$build" >/dev/null
  kills=0 strace_phase=0
else
  dotnet build src/Gravemint -c Release -v quiet -nologo -o "$build" >/dev/null
fi
game=(dotnet "$build/Gravemint.dll")

random_sleep() { sleep "$(awk -v r="$RANDOM" -v max="$1" 'BEGIN { printf "%.3f", r / 32767 * max }')"; }

# The last step an output acknowledged (or started from), at least $2.
acked_of() {
  local n
  n=$(grep -oE '^(start|saved) [0-9]+' "$1" | tail -1 | awk '{print $2}' || true)
  n=${n:-0}
  echo $(( n > $2 ? n : $2 ))
}

# Classifies what a start loaded against the last acknowledged step; $1 acked, $2 the start's output.
last=0 inflight=0 older=0 broken=0
judge() {
  local acked=$1 out=$2 line n
  line=$(grep -m1 -E '^(start|inconsistent|cannot|the )' "$out" || true)
  if [[ $line =~ ^start\ ([0-9]+) ]]; then
    n=${BASH_REMATCH[1]}
    if (( n == acked )); then last=$((last + 1)); return 0; fi
    if (( n == acked + 1 )); then inflight=$((inflight + 1)); return 0; fi
    older=$((older + 1)); echo "  loaded step $n after step $acked was acknowledged ($line)"; return 1
  fi
  broken=$((broken + 1)); echo "  after step $acked: ${line:-no start line} ($(tail -c 300 "$out" | tr '\n' ' '))"; return 1
}

kept=0
keep() { # $1 name: keeps the given files in the evidence folder (disk images of the first three failures only)
  local name=$1 f; shift
  mkdir -p "$evidence/$name"
  kept=$((kept + 1))
  for f in "$@"; do
    [[ $f == *.img && $kept -gt 3 ]] && continue
    cp -a "$f" "$evidence/$name"/ 2>/dev/null || true
  done
  echo "  evidence kept in $evidence/$name"
}

# Starts the torture in the background; waits for its start line (the check of what the last crash left).
start_torture() { # $1 data dir, $2 output, $3 link option
  : >"$2"
  "${game[@]}" save torture "$1" --game $3 >"$2" 2>&1 &
  pid=$!
  local i
  for i in $(seq 1 600); do
    grep -qE '^(start|inconsistent|cannot|the )' "$2" && return 0
    kill -0 "$pid" 2>/dev/null || return 0
    sleep 0.05
  done
}

stop_torture() { kill -KILL "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; pid=; }

path_name() { [[ $1 == --no-hard-links ]] && echo "no hard links" || echo "hard links"; }

failures=0

# --- 1. Kills -------------------------------------------------------------------------------------------
if ((kills > 0)); then
  for links in "" --no-hard-links; do
    n=$(( (kills + 1) / 2 )); [[ -n $links ]] && n=$(( kills / 2 ))
    ((n > 0)) || continue
    echo "== $n random SIGKILLs of the game ($(path_name "$links"))"
    dir=$work/kills${links:+-nolinks} acked=0 last=0 inflight=0 older=0 broken=0
    for ((i = 1; i <= n; i++)); do
      out=$work/kill-$i.txt
      start_torture "$dir" "$out" "$links"
      if ! judge "$acked" "$out"; then failures=$((failures + 1)); keep "kill-$i${links}" "$out" "$dir"; fi
      random_sleep 1.2
      stop_torture
      acked=$(acked_of "$out" "$acked")
    done
    out=$work/kill-final.txt
    "${game[@]}" save verify "$dir" --game $links >"$out" 2>&1 || true
    judge "$acked" "$out" || { failures=$((failures + 1)); keep "kill-final${links}" "$out" "$dir"; }
    echo "kills ($(path_name "$links")): $n, loaded the last save: $last, the save in flight: $inflight, an older save: $older, unreadable or inconsistent: $broken; last step $acked"
  done
fi

# --- 2. A kill at each system call of one load and write ------------------------------------------------
if ((strace_phase)) && command -v strace >/dev/null 2>&1; then
  paths_for() { # strace path filters: the save folder and every save file name in it
    local saves="$1/Saves" d
    paths=(-P "$saves" -P "$saves/Save.RIP" -P "$saves/Save.RIPtemp")
    for d in $(seq 1 28); do paths+=(-P "$saves/SaveBackup_Day$d.RIP" -P "$saves/SaveBackup_Day$d.RIPtemp"); done
  }
  for links in "" --no-hard-links; do
    echo "== a kill at each system call of one load and write ($(path_name "$links"))"
    last=0 inflight=0 older=0 broken=0
    base=$work/base${links}
    "${game[@]}" save torture "$base" --game --count 5 $links >/dev/null
    probe=$work/probe
    rm -rf "$probe"; cp -a "$base" "$probe"
    paths_for "$probe"
    strace -f -qq "${paths[@]}" -o "$work/calls.txt" "${game[@]}" save torture "$probe" --game --count 1 $links >/dev/null
    # strace counts a call's invocations per thread: the kills below hit the intended call only while every call on
    # the save files comes from one thread (the save writer's).
    threads=$(grep -E '^[0-9]+ +[a-z_0-9]+\(' "$work/calls.txt" | awk '{print $1}' | sort -u | wc -l)
    if ((threads != 1)); then
      echo "  the save files were touched from $threads threads: a kill at the n-th call of a kind would miss its call"
      failures=$((failures + 1)); keep "threads${links}" "$work/calls.txt"
    fi
    mapfile -t calls < <(sed -E 's/^[0-9]+ +//; s/\(.*//' "$work/calls.txt" | grep -E '^[a-z_0-9]+$' | awk '{c[$1]++; print $1 " " c[$1]}')
    # Each call in a copy of its own, several at a time; then judged in order.
    parallel=$(( $(nproc) > 8 ? 8 : $(nproc) ))
    for k in "${!calls[@]}"; do
      read -r name nth <<<"${calls[$k]}"
      (
        run=$work/run-$k
        rm -rf "$run"; cp -a "$base" "$run"
        paths_for "$run"
        strace -f -qq "${paths[@]}" -o /dev/null -e "inject=$name:signal=SIGKILL:when=$nth" \
          "${game[@]}" save torture "$run" --game --count 1 $links >"$work/out-$k.txt" 2>&1 || true
        "${game[@]}" save verify "$run" --game $links >"$work/check-$k.txt" 2>&1 || true
      ) 2>/dev/null &
      while (( $(jobs -rp | wc -l) >= parallel )); do wait -n || true; done
    done
    wait
    for k in "${!calls[@]}"; do
      read -r name nth <<<"${calls[$k]}"
      judge "$(acked_of "$work/out-$k.txt" 5)" "$work/check-$k.txt" \
        || { failures=$((failures + 1)); keep "syscall-$name-$nth${links}" "$work/out-$k.txt" "$work/check-$k.txt" "$work/run-$k"; }
      rm -rf "$work/run-$k"
    done
    echo "system calls ($(path_name "$links")): ${#calls[@]}, loaded the last save: $last, the save in flight: $inflight, an older save: $older, unreadable or inconsistent: $broken"
  done
elif ((strace_phase)); then
  echo "strace is not installed: skipping the kills at each system call"
fi

# --- 3. Power cuts on a real ext4 file system -------------------------------------------------------------
cut_power() { # EXT4_IOC_SHUTDOWN with EXT4_GOING_FLAGS_NOLOGFLUSH: nothing more reaches the disk, the journal is not flushed
  python3 -c 'import fcntl, os, struct, sys; fd = os.open(sys.argv[1], os.O_RDONLY); fcntl.ioctl(fd, 0x8004587D, struct.pack("I", 2))' "$1"
}
if ((cuts > 0)); then
  img=$work/disk.img
  if [[ $(id -u) != 0 ]] || ! command -v mkfs.ext4 >/dev/null || ! command -v losetup >/dev/null \
     || ! truncate -s 64M "$img" || ! mkfs.ext4 -q -F "$img" >/dev/null 2>&1 || ! loop=$(losetup --find --show "$img" 2>/dev/null); then
    echo "power cuts skipped: this machine cannot make a loop device with an ext4 file system (needs root, losetup, mkfs.ext4 and /dev/loop*)"
    loop=
    if ((no_fsync)); then exit 1; fi
  else
    mnt=$work/mnt
    mkdir -p "$mnt"
    for links in "" --no-hard-links; do
      n=$(( (cuts + 1) / 2 )); [[ -n $links ]] && n=$(( cuts / 2 ))
      ((n > 0)) || continue
      echo "== $n power cuts of the game on ext4 ($(path_name "$links"))"
      mkfs.ext4 -q -F "$loop" >/dev/null
      acked=0 last=0 inflight=0 older=0 broken=0
      for ((i = 1; i <= n; i++)); do
        cp --sparse=always "$img" "$work/before.img"   # the disk as the last cut left it, for the evidence
        mount "$loop" "$mnt"
        out=$work/cut-$i.txt
        start_torture "$mnt/data" "$out" "$links"
        if ! judge "$acked" "$out"; then
          failures=$((failures + 1))
          stop_torture
          keep "cut-$i${links}" "$out" "$work/before.img" "$mnt/data/Logs"
          umount "$mnt"
          # Start the next cut from an empty disk: this one's loss is recorded.
          mkfs.ext4 -q -F "$loop" >/dev/null; acked=0
          continue
        fi
        random_sleep 1.5
        cut_power "$mnt"
        stop_torture
        acked=$(acked_of "$out" "$acked")
        umount "$mnt"
      done
      mount "$loop" "$mnt"
      out=$work/cut-final.txt
      "${game[@]}" save verify "$mnt/data" --game $links >"$out" 2>&1 || true
      judge "$acked" "$out" || { failures=$((failures + 1)); keep "cut-final${links}" "$out" "$mnt/data/Logs"; }
      umount "$mnt"
      echo "power cuts ($(path_name "$links")): $n, loaded the last save: $last, the save in flight: $inflight, an older save: $older, unreadable or inconsistent: $broken; last step $acked"
    done
    losetup -d "$loop"; loop=
  fi
fi

if ((no_fsync)); then
  if ((failures > 0)); then
    echo "the power cuts noticed the build without fsync: $failures loads lost acknowledged saves (as they must); evidence in $evidence"
    exit 0
  fi
  echo "FAILED: the power cuts did not notice a build without fsync"
  exit 1
fi
if ((failures > 0)); then
  echo "FAILED: $failures loads lost progress; evidence in $evidence"
  exit 1
fi
echo "save crash test passed"
