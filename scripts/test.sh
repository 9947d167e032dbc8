#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need a display: under CI (or any machine
# without one) they run inside a virtual X server, installed here when missing and we are root.
# Without a display they are reported as skipped, except under CI (CI=true), where they must run:
# there warnings fail the build and any skipped test fails the run.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
# The song tools' encoder round-trip test uses lame (it is skipped without it).
command -v lame >/dev/null 2>&1 || need+=(lame)
if ((${#need[@]})); then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${need[*]} for the window tests..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}") >/dev/null \
      || echo "Could not install ${need[*]}; the tests that need them will be skipped."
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

# One test assembly at a time: several processes creating OpenGL windows on one virtual display at
# the same moment occasionally fail to get a context.
args=("$@")
results=""
if $ci; then
  results="$(mktemp -d)"
  trap 'rm -rf "$results"' EXIT
  args+=(--logger trx --results-directory "$results")
fi
run_tests() { dotnet test PulseRoad.sln -c Release --no-build -nologo -m:1 "$@"; }
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f run_tests); run_tests \"\$@\"" run_tests "${args[@]}"
else
  run_tests "${args[@]}"
fi

# Under CI every test runs: a skip means the machine lacks something the tests need (a display, lame).
if $ci; then
  skipped="$(cat "$results"/*.trx | tr '\n' ' ' | grep -o '<UnitTestResult [^>]*outcome="NotExecuted"' | grep -o 'testName="[^"]*"' | cut -d'"' -f2 || true)"
  if [ -n "$skipped" ]; then
    echo "Under CI every test must run, but these were skipped:" >&2
    echo "$skipped" | sed 's/^/  /' >&2
    exit 1
  fi
fi
