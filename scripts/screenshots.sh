#!/usr/bin/env bash
# Makes the README's screenshots: plays a new player's first run in the real window, against a game server the game
# starts by itself with a fresh database, and saves each main screen as the window draws it (720×1280) under docs/.
# Needs the game built (./run.sh or dotnet build src/Sanam.App -c Release), the server's packages (scripts/install-deps.sh
# server) and python3; without a display it runs under xvfb-run. Usage: scripts/screenshots.sh [OUT_DIR] (default docs).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out=$(realpath -m "${1:-docs}")
app=$root/src/Sanam.App/bin/Release/net10.0/Sanam.App.dll
[ -f "$app" ] || { echo "build the game first: dotnet build src/Sanam.App -c Release" >&2; exit 1; }
mkdir -p "$out"

work=$(mktemp -d /tmp/sanam-screens.XXXXXX)
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
display=()
[ -n "${DISPLAY:-}" ] || display=(xvfb-run -a -s "-screen 0 1280x1400x24")

# shellcheck source=scripts/control-lib.sh
. "$root/scripts/control-lib.sh"

# A new player on a machine of its own: settings, the game's cache and the server's data all in the work folder.
coproc GAME {
  exec env -u SANAM_TOKEN_KEY -u SANAM_STORE_KEY XDG_CACHE_HOME="$work/cache" SANAM_SERVER_DATA="$work/server-data" \
    "${display[@]}" dotnet "$app" --control --settings "$work/settings.json" --seed 3 --server "http://127.0.0.1:$port" 2>"$work/stderr.log"
}
game_pid=$GAME_PID
game_in=${GAME[1]}
game_out=${GAME[0]}
finish() {
  stop_game
  rm -rf "$work"
}
trap finish EXIT

control_name=screenshots
control_log=$work/stderr.log

# The mouse put aside, so that no button shows its hover colour.
rest() {
  say "move 719 1279"
  say "wait 0.3"
}

# The window's PNG is kept small for the README: no alpha, 7 bits a channel (6 would band the backdrop).
shot() {
  say "capture $work/shot.png $work/shot.json"
  python3 - "$work/shot.png" "$out/$1.png" <<'PY'
import struct, sys, zlib
data = open(sys.argv[1], 'rb').read()
pos, idat = 8, b''
while pos < len(data):
    n, = struct.unpack('>I', data[pos:pos + 4]); kind = data[pos + 4:pos + 8]; body = data[pos + 8:pos + 8 + n]; pos += 12 + n
    if kind == b'IHDR': w, h, depth, colour, _, _, interlace = struct.unpack('>IIBBBBB', body)
    elif kind == b'IDAT': idat += body
assert depth == 8 and interlace == 0 and colour in (2, 6)
bpp = 4 if colour == 6 else 3
raw, stride = zlib.decompress(idat), w * bpp
prev, out, last = bytearray(stride), bytearray(), bytes(w * 3)
for y in range(h):
    f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b = prev[i]
        c = prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    prev = line
    rgb = bytes(line[i] & 0xFE for i in range(stride) if i % bpp < 3)
    out.append(2); out += bytes((rgb[i] - last[i]) & 255 for i in range(len(rgb))); last = rgb
def chunk(kind, body): return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body))
open(sys.argv[2], 'wb').write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 2, 0, 0, 0))
                              + chunk(b'IDAT', zlib.compress(bytes(out), 9)) + chunk(b'IEND', b''))
PY
  echo "screenshots: $out/$1.png"
}

say "wait-scene start 40"
say "wait 1"
shot start

# The tutorial, played: the first monster dragged onto the board.
say "tap-text ยอมรับ"
say "wait-scene tutorial"
for _ in 1 2 3; do say "tap-text ถัดไป"; say "wait 0.4"; done
drag 232 1090 360 735
say "wait 1.5"
rest
shot tutorial
say "tap-text ข้ามบทเรียน"

say "wait-scene login"
say "wait 1"
rest
shot login
say "tap-text Facebook"
say "tap-field"
say "type นิด"
say "tap-text ตกลง"
say "wait-scene menu"
say "wait 2"
rest
shot menu

say "tap-text เด็คของฉัน"
say "wait-scene deckselect"
say "wait 1"
rest
shot deck-list
# The first deck's edit button (every row has one): the starter deck, full.
say "tap 618 290"
say "wait-scene deck"
say "wait 1.5"
rest
shot deck-editor
say "tap-text กลับ"
say "wait-scene deckselect"
say "tap-text กลับ"
say "wait-scene menu"

say "tap-text คลังการ์ด"
say "wait-scene library"
say "wait 1.5"
rest
shot library
# A card held open: the detail stays while the button is down.
say "down 270 360"
say "wait 1.2"
shot library-detail
say "up 270 360"
say "tap-text กลับ"
say "wait-scene menu"

say "tap-text เปิดซองการ์ด"
say "wait-scene opencard"
say "wait 1"
say "tap-text 100 ทอง"
say "wait 3.5"
rest
shot pack-opening
say "tap-text กลับ"
say "wait-scene menu"

say "tap-text ร้านเพชร"
say "wait-scene shop"
say "wait 1"
say "tap-text 35 บาท"
say "wait 0.8"
rest
shot shop
say "tap-text ยกเลิก"
say "tap-text กลับ"
say "wait-scene menu"

# A match against the AI, three of my turns: whatever my hand can pay for dragged onto the monster row (a card that
# asks for targets gets the first monster offered), then the AI's turn under way.
say "tap-text เล่นกับ AI"
say "wait-scene play"
for turn in 1 2 3; do
  say "wait-text ถัดไป 90"
  say "wait 2.5"
  for x in 118 190 263 336 410 483 556; do
    drag "$x" 1030 $((104 + 127 * (x % 5))) 715
    say "wait 0.6"
    if try_say "wait-text ยืนยัน 0.2"; then
      for t in 104 231 360 487 615; do say "tap $t 530"; done
      try_say "tap-text ยืนยัน" || true
      say "wait 0.8"
    fi
  done
  try_say "tap-text ถัดไป" || true
  say "wait-text ตาฝ่ายตรงข้าม 60"
done
say "wait 4"
shot match
