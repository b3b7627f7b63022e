#!/usr/bin/env bash
# Plays one whole match against the AI in the real window with the pointer alone, as a new player would: each of my
# turns drags whatever the hand can pay for onto the board (monsters to the front row, other cards to the row behind,
# spells to the middle), taps the opponent's monsters when a card asks for targets, confirms and ends the phase; the
# AI's turns are watched. A screenshot and the window's texts are saved every second or so, and after every move of
# mine, under OUT_DIR, so the match can be read afterwards as the player saw it.
# Usage: scripts/walkthrough.sh [OUT_DIR] [SEED] (default /tmp/sanam-walk, seed 5). Needs the game built.
set -euo pipefail
cd "$(dirname "$0")/.."
app=$PWD/src/Sanam.App/bin/Release/net10.0/Sanam.App.dll
[ -f "$app" ] || { echo "build the game first: dotnet build src/Sanam.App -c Release" >&2; exit 1; }
out=$(realpath -m "${1:-/tmp/sanam-walk}")
seed=${2:-5}
rm -rf "$out"
mkdir -p "$out"
display=()
[ -n "${DISPLAY:-}" ] || display=(xvfb-run -a -s "-screen 0 1280x1400x24")

# shellcheck source=scripts/control-lib.sh
. "$PWD/scripts/control-lib.sh"

coproc GAME {
  exec "${display[@]}" dotnet "$app" --offline --control --scene play --seed "$seed" --settings "$out/settings.json" 2>"$out/stderr.log"
}
game_pid=$GAME_PID
game_in=${GAME[1]}
game_out=${GAME[0]}
finish() {
  stop_game
}
trap finish EXIT

control_name=walkthrough
control_log=$out/stderr.log

n=0
shot() {
  n=$((n + 1))
  say "capture $out/$(printf %04d $n)-$1.png $out/$(printf %04d $n)-$1.json"
}

# A card that asks for targets: the opponent's monsters, then my own, then the players, until the prompt is answered.
answer_prompt() {
  local t y
  try_say "wait-text จากการ์ด 0.3" || return 0
  shot prompt
  for y in 530 715 130 1180; do
    for t in 104 231 360 487 615; do
      try_say "wait-text จากการ์ด 0.05" || return 0
      say "tap $t $y"
      say "wait 0.2"
      if try_say "wait-text ยืนยัน 0.05"; then
        try_say "tap-text ยืนยัน" || true
        say "wait 0.4"
      fi
    done
  done
}

# The pointer rests on a hand card (which rises), then drags it to a place; a prompt it opens is answered.
try_cast() {
  say "move $1 1040"
  say "wait 0.2"
  drag "$1" 1040 "$2" "$3"
  say "wait 0.7"
  answer_prompt
}

say "wait-scene play 60"
for _ in $(seq 1 400); do
  if try_say "wait-text TEST AD 0.05"; then
    shot ad
    say "wait-text ปิด 10"
    say "tap-text ปิด"
    say "wait 0.5"
    shot end
    break
  fi
  if try_say "wait-text เล่นอีกครั้ง 0.05"; then
    say "wait 1"
    shot end
    break
  fi
  if try_say "wait-text ถัดไป 0.05"; then
    say "wait 1.5"
    shot my-turn
    slot=0
    for x in 110 170 230 290 350 410 470 530 590; do
      try_say "wait-text ถัดไป 0.05" || break
      try_cast "$x" $((104 + 127 * (slot % 5))) 715
      try_cast "$x" $((104 + 127 * (slot % 5))) 860
      try_cast "$x" 360 622
      slot=$((slot + 1))
    done
    shot cast
    try_say "tap-text ถัดไป" || true
    say "wait 0.5"
  else
    say "move 719 1279"
    say "wait 1"
    shot watch
  fi
done
echo "walkthrough: $n screenshots in $out"
