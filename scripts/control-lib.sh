# Talking to a game started with --control, for scripts that drive its window: source it after starting the game as a
# coprocess, with game_in / game_out its pipes, control_name the script's name and control_log its error output.

# Asks the game to quit and waits a moment for it, then stops it.
stop_game() {
  echo quit >&"$game_in" 2>/dev/null || true
  for _ in $(seq 1 100); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
  kill "$game_pid" 2>/dev/null || true
}

# One command to the game and its answer: try_say returns 1 on a failed answer (the reason in $failure), say stops
# the run there.
try_say() {
  local line
  echo "$1" >&"$game_in"
  while IFS= read -r -t 120 line <&"$game_out"; do
    case $line in
      "control: ok"*) return 0 ;;
      "control: failed"*) failure=${line#control: }; return 1 ;;
    esac
  done
  failure="no answer"
  return 1
}
say() {
  try_say "$1" && return 0
  echo "$control_name: '$1': $failure" >&2
  [ -f "${control_log:-}" ] && cat "$control_log" >&2
  exit 1
}

# A drag with the mouse: press, a few moves, release.
drag() {
  local x1=$1 y1=$2 x2=$3 y2=$4 k
  say "down $x1 $y1"
  say "wait 0.15"
  for k in 1 2 3 4 5; do
    say "move $((x1 + (x2 - x1) * k / 5)) $((y1 + (y2 - y1) * k / 5))"
    say "wait 0.05"
  done
  say "up $x2 $y2"
}
