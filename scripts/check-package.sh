#!/usr/bin/env bash
# Builds the players' packages (scripts/package.sh) and checks them as a player's machine would see
# them: lintian and appstreamcli on the Debian package (installed here when missing and we are root),
# then the package unpacked into a temporary root (dpkg -x) and its launcher run with a fresh HOME
# (--version, --headless --quit-after 2, --list-songs), as root and, where possible, as an
# unprivileged user who cannot write to the program's folder, and in a window where there is a display. The program's folder must be the same
# afterwards: an installed game writes only to the player's data folder. The tarball and the
# Windows zip are checked for what they must hold. Exits 1 with every failure named.
# Usage: scripts/check-package.sh [--out DIR]
set -euo pipefail
cd "$(dirname "$0")/.."

out="$PWD/out/package"
if [ "${1:-}" = "--out" ]; then out="$(mkdir -p "$2" && cd "$2" && pwd)"; fi

need=()
command -v lintian >/dev/null 2>&1 || need+=(lintian)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
command -v dpkg-deb >/dev/null 2>&1 || need+=(dpkg)
command -v dpkg-shlibdeps >/dev/null 2>&1 || need+=(dpkg-dev)
command -v strip >/dev/null 2>&1 || need+=(binutils)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
if ((${#need[@]})); then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${need[*]} for the package checks..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}") >/dev/null
  else
    case "${CI:-}" in
      true|TRUE|True|1) echo "check-package.sh: ${need[*]} missing and not root: cannot check the packages" >&2; exit 1 ;;
      *) echo "Package checks skipped: ${need[*]} missing and not root (apt-get install ${need[*]})."; exit 0 ;;
    esac
  fi
fi

failures=()
fail() { failures+=("$1"); echo "FAIL: $1" >&2; }

started=$SECONDS
./scripts/package.sh --out "$out"
echo "packages built in $((SECONDS - started)) s"

version="$(dotnet msbuild src/Game/Game.csproj -nologo -getProperty:Version)"
commit="$(git rev-parse --short=12 HEAD 2>/dev/null || echo unknown)"
line="PulseRoad $version (commit $commit)"
deb="$out/pulseroad_${version}_amd64.deb"
tarball="$out/pulseroad-$version-linux-x64.tar.gz"
zip="$out/pulseroad-$version-win-x64.zip"
id="example.pulseroad.PulseRoad"

scratch="$(mktemp -d)"
trap 'rm -rf "$scratch"' EXIT
# Every folder on the way must be open to an unprivileged player.
chmod 755 "$scratch"

# ---- the Debian package: its fields, lintian, AppStream, the menu entry
[ "$(dpkg-deb -f "$deb" Package)" = pulseroad ] || fail "the package is not named pulseroad"
[ "$(dpkg-deb -f "$deb" Version)" = "$version" ] || fail "the package's version is not $version"
[ "$(dpkg-deb -f "$deb" Architecture)" = amd64 ] || fail "the package is not for amd64"
echo "== lintian"
lintian_out="$(lintian --fail-on error --show-overrides "$deb" 2>&1 | grep -v 'running with root privileges' || true)"
[ -n "$lintian_out" ] && echo "$lintian_out"
if lintian --fail-on error "$deb" >/dev/null 2>&1; then echo "lintian: no errors"; else fail "lintian reports errors"; fi
if echo "$lintian_out" | grep -q '^E:'; then fail "lintian reports errors"; fi

root="$scratch/root"
mkdir -p "$root"
chmod 755 "$root"
dpkg-deb -x "$deb" "$root"
echo "== appstreamcli"
appstreamcli validate --no-net "$root/usr/share/metainfo/$id.metainfo.xml" || fail "appstreamcli validate fails"
appstreamcli validate-tree --no-net "$root" || fail "appstreamcli validate-tree fails"
echo "== desktop-file-validate"
desktop-file-validate "$root/usr/share/applications/$id.desktop" && echo "the menu entry is valid" || fail "the menu entry does not validate"

launcher="$root/usr/games/pulseroad"
[ -L "$launcher" ] && [ -x "$launcher" ] || fail "no launcher at /usr/games/pulseroad"
for n in 16 22 24 32 48 64 128 256 512; do
  icon="$root/usr/share/icons/hicolor/${n}x${n}/apps/pulseroad.png"
  size="$(python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(24); print("%dx%d" % struct.unpack(">II", d[16:24]) if d[:8]==b"\x89PNG\r\n\x1a\n" else "not a PNG")' "$icon" 2>/dev/null || echo missing)"
  [ "$size" = "${n}x${n}" ] || fail "icon ${n}x${n}: $size"
done
installed_kb="$(dpkg-deb -f "$deb" Installed-Size)"

# The game's assemblies are precompiled in both releases (and the check tells plain IL apart).
game_dlls=(PulseRoad.dll PulseEngine.dll PulseRoad.ContentFormat.dll PulseRoad.ChartMaker.dll)
python3 scripts/ready_to_run.py "$root/usr/lib/pulseroad" "${game_dlls[@]}" || fail "the Debian package's game is not precompiled"
python3 scripts/ready_to_run.py "$zip" "${game_dlls[@]/#/pulseroad-$version/}" || fail "the Windows zip's game is not precompiled"
if python3 scripts/ready_to_run.py tools/ContentPack/bin/Release/net10.0 ContentPack.dll 2>/dev/null; then
  fail "the precompilation check takes the content packer's plain IL for precompiled code"
fi

# ---- the unpacked game, run with a fresh HOME
snapshot() { (cd "$root/usr/lib/pulseroad" && find . -printf '%p %y %s %T@ %m\n' | LC_ALL=C sort); }
snapshot > "$scratch/before"

# Runs the launcher with HOME=$1 (and no other data folder setting), as $2 (a user id, or "" for us).
run_game() {
  local home="$1" uid="$2"; shift 2
  local as=()
  [ -n "$uid" ] && as=(setpriv --reuid="$uid" --regid="$uid" --clear-groups)
  env -u XDG_DATA_HOME -u XDG_CONFIG_HOME -u DISPLAY -u WAYLAND_DISPLAY HOME="$home" \
    timeout 120 "${as[@]}" "$launcher" "$@"
}

check_player() {
  local who="$1" uid="$2" home="$scratch/home-$1"
  mkdir -p "$home"
  [ -n "$uid" ] && chown "$uid:$uid" "$home"
  local said
  said="$(run_game "$home" "$uid" --version)" || fail "$who: --version exits $?"
  [ "$said" = "$line" ] || fail "$who: --version says '$said', expected '$line'"
  if run_game "$home" "$uid" --headless --quit-after 2 > "$scratch/run-$who.txt" 2>&1; then :; else
    fail "$who: --headless --quit-after 2 exits $? ($(tail -3 "$scratch/run-$who.txt"))"
  fi
  local log="$home/.local/share/PulseRoad/logs/pulseroad.log"
  if [ -f "$log" ]; then
    head -1 "$log" | grep -q "\] $line starting; data folder $home/.local/share/PulseRoad\$" \
      || fail "$who: the log's first line is '$(head -1 "$log")'"
  else
    fail "$who: no log in the per-user data folder ($log)"
  fi
  run_game "$home" "$uid" --list-songs > "$scratch/songs-$who.txt" || fail "$who: --list-songs exits $?"
  local songs; songs="$(grep -cP '^\d+\t\S' "$scratch/songs-$who.txt" || true)"
  [ "$songs" -ge 14 ] || fail "$who: --list-songs lists $songs songs, expected the 14 of the song table"
  echo "$who: --version, a 2 s headless run and --list-songs ($songs songs) from the unpacked launcher"
}

echo "== the unpacked launcher"
check_player root ""
if [ "$(id -u)" = 0 ] && command -v setpriv >/dev/null 2>&1; then
  # A player who owns nothing of the installed program: any write beside it would fail.
  check_player player 65534
else
  echo "not root: the run as a second, unprivileged user is left out (the folder comparison below still holds)"
fi
# A window as well where there is a display (the test script starts a virtual one): the headless runs
# never load the packaged raylib and its OpenGL, a window does.
if [ -n "${DISPLAY:-}" ]; then
  shot="$scratch/window.png"
  if env -u XDG_DATA_HOME HOME="$scratch/home-root" DISPLAY="$DISPLAY" timeout 120 "$launcher" \
      --quit-after 2 --screenshot "$shot" --at 1.5 > "$scratch/window.txt" 2>&1; then
    size="$(python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(24); print("%dx%d" % struct.unpack(">II", d[16:24]))' "$shot" 2>/dev/null || echo "no picture")"
    [ "$size" = 540x960 ] && echo "root: a window from the unpacked launcher, its picture $size" || fail "the window's picture: $size"
  else
    fail "the unpacked launcher's window run exits $? ($(tail -3 "$scratch/window.txt"))"
  fi
else
  case "${CI:-}" in true|TRUE|True|1) fail "no display for the window run" ;; *) echo "no display: the window run is left out" ;; esac
fi
snapshot > "$scratch/after"
if ! diff -u "$scratch/before" "$scratch/after" > "$scratch/changed"; then
  fail "the game changed its program folder: $(grep '^[-+][^-+]' "$scratch/changed" | head -5 | tr '\n' ' ')"
fi

# ---- the tarball runs in place; the Windows zip holds the game
tar -C "$scratch" -xzf "$tarball"
said="$(env HOME="$scratch/home-root" "$scratch/pulseroad-$version/PulseRoad" --version)" || fail "the tarball's game does not start"
[ "$said" = "$line" ] || fail "the tarball's game says '$said'"
python3 - "$zip" "$version" <<'EOF' || fail "the Windows zip lacks files"
import sys, zipfile
names = set(zipfile.ZipFile(sys.argv[1]).namelist())
top = f"pulseroad-{sys.argv[2]}/"
want = ["PulseRoad.exe", "PulseRoad.dll", "coreclr.dll", "raylib.dll", "settings.json", "fonts/fonts.tsv", "pulseroad.png"]
missing = [w for w in want if top + w not in names]
songs = [n for n in names if n.startswith(top + "raw/resources/Songs/") and n.endswith(".mp3")]
if missing or len(songs) < 5:
    print("missing:", missing, "shipped songs:", len(songs), file=sys.stderr)
    sys.exit(1)
EOF

echo "== sizes"
printf '%-44s %s\n' "$(basename "$deb")" "$(du -h "$deb" | cut -f1)" \
  "$(basename "$tarball")" "$(du -h "$tarball" | cut -f1)" \
  "$(basename "$zip")" "$(du -h "$zip" | cut -f1)" \
  "installed (/usr, Installed-Size)" "$((installed_kb / 1024)) MiB"

if ((${#failures[@]})); then
  echo "Package checks failed:" >&2
  printf '  %s\n' "${failures[@]}" >&2
  exit 1
fi
echo "package checks passed"
