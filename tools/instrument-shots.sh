#!/usr/bin/env bash
# Screenshots of the desk's instruments in the real window (under Xvfb), at 1920x1080 and 1280x720: the phone
# close-up with the first morning's news; the chaos globe up close in a good and in a bad world; the
# spiritometer lit by today's drink; the vote book during a vote fed by ten viewers through a real IRC server
# (ngircd, started here on a free loopback port). Input scripts are in design pixels (1920x1080) at every size.
# Usage: tools/instrument-shots.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-shots}
mkdir -p "$out"
data=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$data"; }
trap cleanup EXIT
dotnet build src/Gravemint -v q -nologo >/dev/null
game() {
  local dir=$1 size=$2; shift 2
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --no-build --project src/Gravemint -- \
    --data-dir "$data/$dir" --debug --seed 3 --window "$size" "$@" >/dev/null
}
at() { python3 -c "import sys; print(f'{eval(sys.argv[1]):.2f}s')" "$1"; }
click() { echo "$(at "$1") move screen $2 $3"; echo "$(at "$1 + 0.02") press"; echo "$(at "$1 + 0.06") release"; }
keys() { # keys T [shift] NAME...: each key tapped 0.1 s apart from T
  local t=$1; shift; local shift_key=0
  if [ "$1" = shift ]; then shift_key=1; shift; echo "$(at "$t") key down LeftShift"; fi
  for k in "$@"; do t=$(python3 -c "print($t + 0.1)"); echo "$(at "$t") key down $k"; echo "$(at "$t + 0.04") key up $k"; done
  if [ $shift_key = 1 ]; then echo "$(at "$t + 0.1") key up LeftShift"; fi
}
script() { local f="$data/$1.txt"; shift; { cat tools/shots/instruments-desk.txt; "$@"; } > "$f"; echo "$f"; }

for size in 1920x1080 1280x720; do
  h=${size#*x}
  # The phone, lifted once the morning's news has come in.
  game "phone-$h" "$size" --frames 1200 --replay "$(script phone-$h click 17 125 640)" --screenshot "$out/phone-news-$h.png"
  # The globe up close: every parameter up by 400 (developer keys 1-4), or down by 400 (with Shift).
  good() { keys 15 I D1 D2 D3 D4 D1 D2 D3 D4 D1 D2 D3 D4 D1 D2 D3 D4; click 19 1380 640; }
  bad() { keys 15 I; keys 15.2 shift D1 D2 D3 D4 D1 D2 D3 D4 D1 D2 D3 D4 D1 D2 D3 D4; click 19 1380 640; }
  game "good-$h" "$size" --frames 1260 --replay "$(script good-$h good)" --screenshot "$out/globe-good-$h.png"
  game "bad-$h" "$size" --frames 1260 --replay "$(script bad-$h bad)" --screenshot "$out/globe-bad-$h.png"
done

# A run at the desk with today's drink, the instruments owned and streamer mode on, for the next two shots.
irc_port=$(python3 -c "import socket; s=socket.socket(); s.bind(('127.0.0.1',0)); print(s.getsockname()[1])")
game prepared 1920x1080 --frames 900 --replay tools/shots/instruments-desk.txt
python3 - "$data/prepared/Saves" "$irc_port" <<'PY'
import hashlib, json, sys, os
saves, port = sys.argv[1], int(sys.argv[2])
def patch(name, change):
    path = os.path.join(saves, name)
    raw = open(path, 'rb').read()
    data = json.loads(raw[raw.index(b'\n') + 1:])
    change(data)
    body = json.dumps(data, indent=2).encode()
    open(path, 'wb').write(b'GRAVEMINT-SAVE 1 %d %s\n' % (len(body), hashlib.sha256(body).hexdigest().encode()) + body)
def run(d):
    p = d['CurrentPlayerState']
    p['CurrentDrink'] = 'beepsandboops'
    p['LastOpenScene'] = 1
    for v in ('inventory.spiritometer', 'inventory.snowglobe'):
        p['GlobalVariables'][v] = True
def options(o):
    o.update(StreamerMode=True, StreamServer='127.0.0.1', StreamPort=port, StreamUseTls=False, StreamChannel='gravemint')
patch('Save.RIP', run)
patch('Options.RIP', options)
PY
for h in 1080 720; do cp -r "$data/prepared" "$data/meter-$h"; cp -r "$data/prepared" "$data/vote-$h"; done

conf="$data/ngircd.conf"
printf '[Global]\n Name = irc.shots.test\n Info = shots\n Listen = 127.0.0.1\n Ports = %s\n[Limits]\n MaxConnectionsIP = 0\n[Options]\n DNS = no\n Ident = no\n PAM = no\n' "$irc_port" > "$conf"
chmod 755 "$data"; chmod 644 "$conf"
/usr/sbin/ngircd -n -f "$conf" >/dev/null 2>&1 & pids+=($!)
# Ten viewers join and vote 7 to 3 for death a while after the book opens.
python3 - "$irc_port" <<'PY' & pids+=($!)
import socket, sys, time
port = int(sys.argv[1]); time.sleep(4)
for round_ in range(4):
    socks = []
    for i in range(10):
        s = socket.create_connection(('127.0.0.1', port)); nick = f'fan{i}'
        s.sendall(f'NICK {nick}\r\nUSER {nick} 0 * :{nick}\r\nJOIN #gravemint\r\n'.encode()); socks.append(s)
    time.sleep(6)
    for i, s in enumerate(socks):
        s.sendall(f'PRIVMSG #gravemint :{"!die" if i < 7 else "!spare"}\r\n'.encode())
    time.sleep(14)
    for s in socks: s.close()
PY

for size in 1920x1080 1280x720; do
  h=${size#*x}
  meter() { cat tools/shots/instruments-continue.txt; click 6 600 650; }
  vote() { cat tools/shots/instruments-continue.txt; click 6 940 675; }
  f="$data/meter-$h.txt"; meter > "$f"
  game "meter-$h" "$size" --frames 540 --replay "$f" --screenshot "$out/spiritometer-$h.png"
  f="$data/vote-$h.txt"; vote > "$f"
  game "vote-$h" "$size" --frames 1140 --replay "$f" --screenshot "$out/vote-$h.png"
done
ls -1 "$out"/phone-news-*.png "$out"/globe-*.png "$out"/spiritometer-*.png "$out"/vote-*.png
