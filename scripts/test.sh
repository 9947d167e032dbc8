#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need a display: under CI (or any machine
# without one) they run inside a virtual X server, installed here when missing and we are root.
# Without a display they are reported as skipped, except under CI (CI=true), where they must run:
# there warnings fail the build and any skipped test fails the run.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
# The song tools' encoder round-trip test uses lame (it is skipped without it).
command -v lame >/dev/null 2>&1 || need+=(lame)
# A headless run of an imported OGG song encodes its music with oggenc (it is skipped without it).
command -v oggenc >/dev/null 2>&1 || need+=(vorbis-tools)
# The audio output test plays through a private PulseAudio server with a null sink.
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio pulseaudio-utils)
# The monkey's smoke run drives a real window with xdotool on a virtual X server of its own.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# The download tests run a stock nginx of their own (foreground, private configuration, loopback);
# only the program is needed, not the system service.
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx-light)
# The collector's ClickHouse forwarding runs against two real ClickHouse shards on loopback.
command -v clickhouse-server >/dev/null 2>&1 || [ -x /usr/sbin/clickhouse-server ] || need+=(clickhouse-server clickhouse-client)
if ((${#need[@]})); then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${need[*]} for the window tests..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}") >/dev/null \
      || echo "Could not install ${need[*]}; the tests that need them will be skipped."
    # nginx's package starts the system service where it may; a failure there (port 80 taken) fails
    # the install, but the program it unpacked is all the tests use.
    if ! command -v nginx >/dev/null 2>&1 && [ ! -x /usr/sbin/nginx ]; then
      echo "nginx is still missing: the download tests against it will be skipped."
    fi
  else
    echo "${need[*]} missing (not root, cannot install): the tests that need them will be skipped."
  fi
fi

# No sound card on build machines: point ALSA at a null device so the audio device opens quietly.
if [ ! -e /dev/snd ] && [ -z "${ALSA_CONFIG_PATH:-}" ]; then
  alsa_conf="$(mktemp)"
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$alsa_conf"
  export ALSA_CONFIG_PATH="$alsa_conf"
fi

case "${CI:-}" in true|TRUE|True|1) ci=true ;; *) ci=false ;; esac

build=(dotnet build PulseRoad.sln -c Release -nologo)
$ci && build+=(-warnaserror)
"${build[@]}"

# Cleanup on exit: what this script made (test results, the virtual X server, the ALSA setting,
# and any ClickHouse server a test started and did not stop: the tests list their ids here).
results=""
logs=""
xvfb_pids=()
PULSEROAD_TEST_PIDS="$(mktemp -d)"
export PULSEROAD_TEST_PIDS
cleanup() {
  for pid in "${xvfb_pids[@]}"; do kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
  if [ -s "$PULSEROAD_TEST_PIDS/clickhouse.pids" ]; then
    # Only a server still running on a test's own configuration (an id may have been reused since).
    while read -r pid; do
      if [ -r "/proc/$pid/cmdline" ] && tr '\0' ' ' < "/proc/$pid/cmdline" 2>/dev/null | grep -q 'pulseroad-clickhouse-'; then kill -9 "$pid" 2>/dev/null || true; fi
    done < "$PULSEROAD_TEST_PIDS/clickhouse.pids"
  fi
  rm -rf "$PULSEROAD_TEST_PIDS"
  if [ -n "$results" ]; then
    if [ -n "${keep:-}" ]; then mkdir -p "$keep" && cp -r "$results"/. "$keep"/; fi
    rm -rf "$results"
  fi
  if [ -n "$logs" ]; then rm -rf "$logs"; fi
  if [ -n "${alsa_conf:-}" ]; then rm -f "$alsa_conf"; fi
}
trap cleanup EXIT

# A virtual X server of our own, one per test project that opens windows: Xvfb picks a free display
# number itself and writes it to us (-displayfd): choosing one beforehand (xvfb-run -a) races with
# other test runs on the same machine, and a window test then loses its display to the other run's
# server. A window that opens takes the keyboard focus from the others on its display (there is no
# window manager to say otherwise), and a game window that loses the focus pauses its run, so
# projects that run side by side never share a display.
start_display() { # sets display
  local display_file number
  display=""
  display_file="$(mktemp)"
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
  xvfb_pids+=($!)
  for _ in $(seq 100); do [ -s "$display_file" ] && break; sleep 0.1; done
  number="$(tr -dc 0-9 < "$display_file")"
  rm -f "$display_file"
  if [ -z "$number" ]; then
    echo "The virtual X server did not start within 10 s; window tests cannot run." >&2
    return 1
  fi
  display=":$number"
}

args=("$@")
$ci && results="$(mktemp -d)"
# PULSEROAD_TEST_RESULTS=DIR keeps every project's test results (.trx, with each test's duration) in DIR.
keep="${PULSEROAD_TEST_RESULTS:-}"
# The arguments for one project: its results go to a folder of its own (the file names only tell
# the second they were written in).
project_args() { # job name
  project_args=("${args[@]}")
  if $ci; then project_args+=(--logger trx --results-directory "$results/$1")
  elif [ -n "$keep" ]; then project_args+=(--logger trx --results-directory "$keep/$1"); fi
}

# The test projects run side by side, each in its own process (the tests of one process run one
# at a time: the current world is process-wide). The game's tests, by far the longest, run as five
# processes by namespace (the last takes whatever the others do not, so every test runs once),
# unless the caller gives a filter of their own. Those that open windows get a display each when we
# can start our own; on the caller's display they take turns.
filtered=false
for a in "${args[@]}"; do [ "$a" = --filter ] && filtered=true; done
# name|project|filter (empty: all of it)
window_jobs=("Engine.Tests|tests/Engine.Tests|")
if $filtered; then
  window_jobs+=("Game.Tests|tests/Game.Tests|")
else
  # The programs the app tests start (a recording played back in the window, the monkey) take as
  # long as the rest of the app tests together.
  slow="FullyQualifiedName~PulseRoad.Tests.app.ReplayOptionTests|FullyQualifiedName~PulseRoad.Tests.app.MonkeyScriptTests"
  window_jobs+=(
    "Game.Tests-app-programs|tests/Game.Tests|$slow"
    "Game.Tests-app|tests/Game.Tests|FullyQualifiedName~PulseRoad.Tests.app.&FullyQualifiedName!~PulseRoad.Tests.app.ReplayOptionTests&FullyQualifiedName!~PulseRoad.Tests.app.MonkeyScriptTests"
    "Game.Tests-ui|tests/Game.Tests|FullyQualifiedName~PulseRoad.Tests.ui."
    "Game.Tests-ads|tests/Game.Tests|FullyQualifiedName~PulseRoad.Tests.ads."
    "Game.Tests-rest|tests/Game.Tests|FullyQualifiedName!~PulseRoad.Tests.app.&FullyQualifiedName!~PulseRoad.Tests.ui.&FullyQualifiedName!~PulseRoad.Tests.ads."
  )
fi
other_jobs=("ContentPack.Tests|tests/ContentPack.Tests|" "SongGen.Tests|tests/SongGen.Tests|" "ChartMaker.Tests|tests/ChartMaker.Tests|")
logs="$(mktemp -d)"
own_displays=false
command -v Xvfb >/dev/null 2>&1 && own_displays=true
pids=()
names=()
test_job() { # job [display]: runs one job in the foreground
  local name project filter on="${2:-}"
  IFS='|' read -r name project filter <<<"$1"
  project_args "$name"
  [ -n "$filter" ] && project_args+=(--filter "$filter")
  if [ -n "$on" ]; then DISPLAY="$on" dotnet test "$project" -c Release --no-build -nologo "${project_args[@]}" >"$logs/$name.log" 2>&1
  else dotnet test "$project" -c Release --no-build -nologo "${project_args[@]}" >"$logs/$name.log" 2>&1; fi
}
for job in "${other_jobs[@]}"; do
  test_job "$job" "" & pids+=($!); names+=("${job%%|*}")
done
if $own_displays; then
  for job in "${window_jobs[@]}"; do
    if start_display; then test_job "$job" "$display" &
    else $ci && exit 1; test_job "$job" "" & fi
    pids+=($!); names+=("${job%%|*}")
  done
else
  # The caller's display (or none): one window job after the other, in the background.
  (
    code=0
    for job in "${window_jobs[@]}"; do test_job "$job" "${DISPLAY:-}" || code=1; done
    exit $code
  ) &
  pids+=($!)
  names+=("the window projects")
fi
failed=()
for i in "${!pids[@]}"; do
  if ! wait "${pids[$i]}"; then failed+=("${names[$i]}"); fi
done
for log in "$logs"/*.log; do cat "$log"; done
if ((${#failed[@]})); then
  echo "Tests failed in: ${failed[*]}" >&2
  exit 1
fi

# Under CI every test runs: a skip means the machine lacks something the tests need (a display, lame).
if $ci; then
  skipped="$(cat "$results"/*/*.trx | tr '\n' ' ' | grep -o '<UnitTestResult [^>]*outcome="NotExecuted"' | grep -o 'testName="[^"]*"' | cut -d'"' -f2 || true)"
  if [ -n "$skipped" ]; then
    echo "Under CI every test must run, but these were skipped:" >&2
    echo "$skipped" | sed 's/^/  /' >&2
    exit 1
  fi
fi

# The players' packages, built from this tree and checked as a player's machine sees them (and run
# in a window: on a display of our own when the caller has none).
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && $own_displays && start_display; then
  export DISPLAY="$display"
fi
./scripts/check-package.sh
