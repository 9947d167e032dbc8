#!/usr/bin/env bash
# Seeded random input in the real game window for a while: clicks, drags, key presses and holds,
# wheel turns, quick triple clicks and window resizes, at random places and times drawn from the
# seed. Every action is logged, so a run can be followed and repeated; at the end it prints what it
# saw: actions, exceptions in the game's log, unplanned exits, browsers opened and memory at the
# start and the end.
#
#   scripts/monkey.sh [--seed N] [--minutes M] [--out DIR] [--game DIR]
#
# Needs Xvfb and xdotool (installed here with apt-get when missing and we are root). Runs the built
# game (dotnet build PulseRoad.sln -c Release first), copied aside so a rebuild cannot touch it, on
# its own virtual display, with a fresh data folder in DIR and a stand-in browser opener that only
# records the pages asked for. Exit code 0 when the game logged no exception and never exited
# unplanned, 1 otherwise, 2 when the monkey could not run.
set -uo pipefail
cd "$(dirname "$0")/.."
repo="$(pwd)"

seed=1
minutes=10
out=""
game_dir="$repo/src/Game/bin/Release/net10.0"
while (($#)); do
  case "$1" in
    --seed) seed="$2"; shift 2 ;;
    --minutes) minutes="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --game) game_dir="$2"; shift 2 ;;
    -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "Unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
[[ "$seed" =~ ^[0-9]+$ ]] || { echo "--seed wants a whole number, not '$seed'" >&2; exit 2; }
[[ "$minutes" =~ ^[0-9]+([.][0-9]+)?$ ]] || { echo "--minutes wants a number, not '$minutes'" >&2; exit 2; }

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
if ((${#need[@]})); then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${need[*]}..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}") >/dev/null
  fi
  for tool in Xvfb xdotool; do
    command -v "$tool" >/dev/null 2>&1 || { echo "The monkey needs $tool (Debian: apt-get install xvfb xdotool)." >&2; exit 2; }
  done
fi
[ -f "$game_dir/PulseRoad.dll" ] || { echo "No built game in $game_dir: run dotnet build PulseRoad.sln -c Release first." >&2; exit 2; }

[ -n "$out" ] || out="$(mktemp -d /tmp/pulseroad-monkey-XXXXXX)"
mkdir -p "$out" || exit 2
out="$(cd "$out" && pwd)"
actions="$out/actions.log"
memory="$out/memory.tsv"
: > "$actions"
printf 'seconds\trss_mb\n' > "$memory"

# What this script starts, it stops: the game, the virtual display, the copied game.
xvfb_pid=""
game_pid=""
cleanup() {
  if [ -n "$game_pid" ] && kill -0 "$game_pid" 2>/dev/null; then
    kill "$game_pid" 2>/dev/null
    for _ in $(seq 50); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
    kill -9 "$game_pid" 2>/dev/null
  fi
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; fi
  rm -rf "$out/game"
}
trap cleanup EXIT
trap 'exit 2' INT TERM

cp -r "$game_dir" "$out/game" || exit 2
data="$out/data"
mkdir -p "$data" "$out/bin"
# A stand-in for the browser opener: the settings' privacy and terms pages are recorded, not opened.
cat > "$out/bin/xdg-open" <<EOF
#!/bin/sh
echo "\$(date +%s.%N) \$*" >> "$out/browser.log"
EOF
chmod +x "$out/bin/xdg-open"
: > "$out/browser.log"

display_file="$out/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [ -s "$display_file" ] && break; sleep 0.1; done
number="$(tr -dc 0-9 < "$display_file")"
[ -n "$number" ] || { echo "The virtual X server did not start within 10 s." >&2; exit 2; }
export DISPLAY=":$number"

RANDOM=$seed
start=$(date +%s)
deadline=$((start + $(awk -v m="$minutes" 'BEGIN { printf "%d", m * 60 + 0.5 }')))
launches=0
unplanned=0
exit_codes=""
count=0
window=""
rss_start=""
rss_end=""

log_action() { printf '%s\t%s\n' "$(( $(date +%s) - start ))" "$*" >> "$actions"; count=$((count + 1)); }

rss_mb() { awk '/^VmRSS:/ { printf "%.1f", $2 / 1024 }' "/proc/$1/status" 2>/dev/null; }

launch() {
  local left=$((deadline - $(date +%s)))
  launches=$((launches + 1))
  # The game ends itself when the time is up (game time keeps pace with the wall clock but for
  # level loads, hence the margin); the seed makes its own random choices repeatable.
  PATH="$out/bin:$PATH" PULSEROAD_MEMORY_TRACE=30 \
    dotnet "$out/game/PulseRoad.dll" --data-dir "$data" --seed "$seed" --quit-after "$((left + 5))" \
    >>"$out/game-stdout.log" 2>>"$out/game-stderr.log" &
  game_pid=$!
  log_action "launch $launches (pid $game_pid)"
  window=""
  for _ in $(seq 300); do
    window="$(xdotool search --pid "$game_pid" --name PulseRoad 2>/dev/null | head -1)"
    [ -n "$window" ] && break
    kill -0 "$game_pid" 2>/dev/null || break
    sleep 0.1
  done
  [ -n "$window" ] || log_action "no window found within 30 s"
}

# The window's size now (it changes with the monkey's resizes and F11).
geometry() {
  local g
  g="$(xdotool getwindowgeometry "$window" 2>/dev/null | awk '/Geometry:/ { print $2 }')"
  w="${g%x*}"; h="${g#*x}"
  [[ "$w" =~ ^[0-9]+$ && "$h" =~ ^[0-9]+$ && "$w" -gt 0 && "$h" -gt 0 ]] || { w=540; h=960; }
}

keys=(space Return Escape p a d Left Right Up Down r w Tab BackSpace F9 F11 1 2 3 Home End)

act() {
  geometry
  local x=$((RANDOM % w)) y=$((RANDOM % h)) roll=$((RANDOM % 100))
  if ((roll < 34)); then
    log_action "click $x $y"
    xdotool mousemove --window "$window" "$x" "$y" click 1
  elif ((roll < 52)); then
    local steps=$((3 + RANDOM % 8)) i
    log_action "drag from $x $y, $steps moves"
    xdotool mousemove --window "$window" "$x" "$y" mousedown 1
    for ((i = 0; i < steps; i++)); do
      x=$(( (x + RANDOM % 161 - 80 + w) % w ))
      xdotool mousemove --window "$window" "$x" "$y"
      sleep 0.0$((1 + RANDOM % 5))
    done
    xdotool mouseup 1
  elif ((roll < 78)); then
    local k="${keys[RANDOM % ${#keys[@]}]}"
    log_action "key $k"
    xdotool key --window "$window" "$k"
  elif ((roll < 84)); then
    local k="${keys[RANDOM % 8]}" hold=$((1 + RANDOM % 15))
    log_action "hold $k 0.$(printf '%02d' $((hold * 6)))s"
    xdotool keydown --window "$window" "$k"
    sleep "0.$(printf '%02d' $((hold * 6)))"
    xdotool keyup --window "$window" "$k"
  elif ((roll < 88)); then
    local b=$((4 + RANDOM % 2)) n=$((1 + RANDOM % 5))
    log_action "wheel $b x$n at $x $y"
    xdotool mousemove --window "$window" "$x" "$y" click --repeat "$n" --delay 20 "$b"
  elif ((roll < 92)); then
    log_action "triple click $x $y"
    xdotool mousemove --window "$window" "$x" "$y" click --repeat 3 --delay 10 1
  elif ((roll < 95)); then
    local nw=$((320 + RANDOM % 961)) nh=$((320 + RANDOM % 705))
    log_action "resize ${nw}x${nh}"
    xdotool windowsize "$window" "$nw" "$nh"
  else
    local s=$((1 + RANDOM % 4))
    log_action "idle ${s}s"
    sleep "$s"
  fi
}

launch
sleep 2
rss_start="$(rss_mb "$game_pid")"
last_sample=0
while (( $(date +%s) < deadline )); do
  if ! kill -0 "$game_pid" 2>/dev/null; then
    wait "$game_pid"; code=$?
    exit_codes+="${exit_codes:+ }$code"
    unplanned=$((unplanned + 1))
    log_action "unplanned exit, code $code"
    (( $(date +%s) + 10 < deadline )) || break
    launch
    continue
  fi
  [ -n "$window" ] && act
  sleep "0.$(printf '%02d' $((5 + RANDOM % 25)))"
  now=$(( $(date +%s) - start ))
  if ((now - last_sample >= 15)); then
    last_sample=$now
    printf '%s\t%s\n' "$now" "$(rss_mb "$game_pid")" >> "$memory"
  fi
done
rss_end="$(rss_mb "$game_pid")"

# The game quits itself at the deadline; every wait has an end.
if kill -0 "$game_pid" 2>/dev/null; then
  for _ in $(seq 1200); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.1; done
  if kill -0 "$game_pid" 2>/dev/null; then
    log_action "the game did not quit within 120 s of the deadline; stopped"
    unplanned=$((unplanned + 1))
    exit_codes+="${exit_codes:+ }killed"
  else
    wait "$game_pid"; code=$?
    exit_codes+="${exit_codes:+ }$code"
    [ "$code" = 0 ] || { unplanned=$((unplanned + 1)); log_action "exit at the end, code $code"; }
  fi
fi
game_pid=""

logs=("$data"/logs/pulseroad.log*)
exceptions=$(cat "${logs[@]}" 2>/dev/null | grep -c '\[Exception\]')
errors=$(cat "${logs[@]}" 2>/dev/null | grep -c '\[Error\]')
browsers=$(wc -l < "$out/browser.log")
# The managed heap as the collections leave it (the game's PULSEROAD_MEMORY_TRACE lines), from the
# first line after a collection to the last: the figure that grows when something is leaked.
heaps="$(cat "${logs[@]}" 2>/dev/null | grep -o 'MB, [0-9.]* MB after the last collection' | awk '$2 > 0 { print $2 }')"
heap_first="$(echo "$heaps" | head -1)"
heap_last="$(echo "$heaps" | tail -1)"

summary="seed $seed, ${minutes} min: $count actions, $exceptions exceptions, $errors error lines, $unplanned unplanned exits (exit codes: ${exit_codes:-none}), $browsers browser opens, RSS ${rss_start:-?} MB at start, ${rss_end:-?} MB at end, managed heap after collection ${heap_first:-?} MB first, ${heap_last:-?} MB last"
echo "$summary" | tee "$out/summary.txt"
echo "Action log: $actions; memory: $memory; game log: $data/logs/pulseroad.log"
(( exceptions == 0 && unplanned == 0 )) && exit 0 || exit 1
