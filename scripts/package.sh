#!/usr/bin/env bash
# Builds what players install, from a clean clone: a self-contained release of the game (no .NET
# SDK or runtime needed on the player's machine; precompiled, content packed) and from it
#   out/package/pulseroad-VERSION-linux-x64.tar.gz   runs in place: ./pulseroad-VERSION/PulseRoad
#   out/package/pulseroad_VERSION_amd64.deb          installs into /usr/lib/pulseroad, with the
#                                                    /usr/games/pulseroad launcher, menu entry,
#                                                    icons, AppStream metadata
#   out/package/pulseroad-VERSION-win-x64.zip        the same for Windows (built here, not run)
# Usage: scripts/package.sh [--out DIR] [--only linux|deb|windows]...   (default: all three)
# Needs the .NET 10 SDK (the runtime packs come from NuGet), dpkg-deb, strip and python3.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"

out="$root/out/package"
only=()
while (($#)); do
  case "$1" in
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    --only) only+=("$2"); shift 2 ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package.sh: unknown option '$1' (try --help)" >&2; exit 2 ;;
  esac
done
((${#only[@]})) || only=(linux deb windows)
wants() { local w; for w in "${only[@]}"; do [ "$w" = "$1" ] && return 0; done; return 1; }
for w in "${only[@]}"; do
  case "$w" in linux|deb|windows) ;; *) echo "package.sh: --only takes linux, deb or windows (got '$w')" >&2; exit 2 ;; esac
done
if wants deb && ! { command -v dpkg-deb && command -v dpkg-shlibdeps; } >/dev/null 2>&1; then
  echo "package.sh: dpkg-deb and dpkg-shlibdeps are needed for the Debian package (apt-get install dpkg dpkg-dev)" >&2; exit 2
fi

version="$(dotnet msbuild src/Game/Game.csproj -nologo -getProperty:Version)"
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]]; then
  echo "package.sh: the game's version '$version' (src/Game/Game.csproj) is not N.N.N" >&2; exit 2
fi
commit="$(git rev-parse --short=12 HEAD 2>/dev/null || echo unknown)"
# Files carry the commit's time, so two packages of one commit are the same bytes where the tools allow.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}"
release_date="$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)"

stage="$out/stage"
rm -rf "$stage"
mkdir -p "$stage"
echo "PulseRoad $version (commit $commit) -> $out"

# The game's icon, drawn by the art tool at every size desktops look for.
dotnet build tools/SongGen/SongGen.csproj -c Release -nologo -v:q >/dev/null
dotnet tools/SongGen/bin/Release/net10.0/SongGen.dll icon --out "$stage/icons" >/dev/null

# One self-contained publish per platform. The game's own start-up precompilation targets the SDK's
# shared framework; a self-contained release is precompiled by the SDK's ReadyToRun step instead,
# against the runtime it carries. Debug symbols stay out of what players download.
publish() {
  local rid="$1" dir="$2" started=$SECONDS
  dotnet publish src/Game/Game.csproj -c Release -r "$rid" --self-contained -nologo -v:q \
    -p:PublishReadyToRun=true -p:PulseRoadPrecompile=false -o "$dir"
  find "$dir" -name '*.pdb' -delete
  # The runtime's tracing provider needs the LTTng library, which players do not have; the runtime
  # runs without it.
  rm -f "$dir/libcoreclrtraceptprovider.so"
  # raylib's library comes with its symbols; packaged programs ship without.
  if [ "$rid" = linux-x64 ]; then strip --strip-unneeded "$dir/libraylib.so"; fi
  echo "published $rid in $((SECONDS - started)) s: $(du -sh "$dir" | cut -f1)"
}

# A folder of files as a gzip'd tarball with fixed owners, order and times.
tarball() {
  local from="$1" name="$2" file="$3"
  tar -C "$from" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" \
    -cf - "$name" | gzip -9n > "$file"
}

if wants linux || wants deb; then
  linux="$stage/linux/pulseroad-$version"
  publish linux-x64 "$linux"
  said="$("$linux/PulseRoad" --version)"
  if [ "$said" != "PulseRoad $version (commit $commit)" ]; then
    echo "package.sh: the published game says '$said', expected 'PulseRoad $version (commit $commit)'" >&2; exit 1
  fi
fi

if wants linux; then
  cp "$stage/icons/256x256/apps/pulseroad.png" "$linux/pulseroad.png"
  tarball "$stage/linux" "pulseroad-$version" "$out/pulseroad-$version-linux-x64.tar.gz"
  rm "$linux/pulseroad.png"
  echo "wrote $out/pulseroad-$version-linux-x64.tar.gz ($(du -h "$out/pulseroad-$version-linux-x64.tar.gz" | cut -f1))"
fi

if wants deb; then
  deb="$stage/deb"
  id="example.pulseroad.PulseRoad"
  maintainer="PulseRoad developers <team@pulseroad.example>"
  install -d "$deb/DEBIAN" "$deb/usr/lib" "$deb/usr/games" "$deb/usr/share/applications" "$deb/usr/share/metainfo" \
    "$deb/usr/share/doc/pulseroad" "$deb/usr/share/man/man6" "$deb/usr/share/icons" "$deb/usr/share/lintian/overrides"
  cp -a "$linux" "$deb/usr/lib/pulseroad"
  # Read-only for everybody but root; only the program and the crash dumper run.
  find "$deb/usr/lib/pulseroad" -type d -exec chmod 755 {} +
  find "$deb/usr/lib/pulseroad" -type f -exec chmod 644 {} +
  chmod 755 "$deb/usr/lib/pulseroad/PulseRoad" "$deb/usr/lib/pulseroad/createdump"
  # The program finds its files through its real path, so the launcher is a link (relative, so an
  # unpacked package runs where it was unpacked). Games' launchers live in /usr/games, on the PATH.
  ln -s ../lib/pulseroad/PulseRoad "$deb/usr/games/pulseroad"
  cp -r "$stage/icons" "$deb/usr/share/icons/hicolor"
  find "$deb/usr/share/icons" -type d -exec chmod 755 {} +
  find "$deb/usr/share/icons" -type f -exec chmod 644 {} +

  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$release_date/g" packaging/pulseroad.metainfo.xml \
    > "$deb/usr/share/metainfo/$id.metainfo.xml"
  cp packaging/pulseroad.desktop "$deb/usr/share/applications/$id.desktop"
  cp packaging/copyright "$deb/usr/share/doc/pulseroad/copyright"
  cp packaging/lintian-overrides "$deb/usr/share/lintian/overrides/pulseroad"
  {
    echo "pulseroad ($version) unstable; urgency=medium"
    echo
    echo "  * Release $version, built from commit $commit."
    echo
    echo " -- $maintainer  $(LC_ALL=C date -u -R -d "@$SOURCE_DATE_EPOCH")"
  } | gzip -9n > "$deb/usr/share/doc/pulseroad/changelog.gz"
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$release_date/g" packaging/pulseroad.6 | gzip -9n > "$deb/usr/share/man/man6/pulseroad.6.gz"
  chmod 644 "$deb/usr/share/applications/"* "$deb/usr/share/metainfo/"* "$deb/usr/share/doc/pulseroad/"* "$deb/usr/share/man/man6/"* \
    "$deb/usr/share/lintian/overrides/pulseroad"

  # The C and C++ libraries the native parts were linked against, at the versions they need (raylib
  # needs a newer C library than the .NET runtime); what the runtime and raylib load by name later
  # (ICU, OpenSSL, OpenGL, X11, sound) is listed in packaging/control.
  mkdir -p "$stage/shlibdeps/debian"
  printf 'Source: pulseroad\n\nPackage: pulseroad\nArchitecture: amd64\n' > "$stage/shlibdeps/debian/control"
  mapfile -t elves < <(cd "$deb/usr/lib/pulseroad" && find "$PWD" -maxdepth 1 -type f \( -name '*.so' -o -name PulseRoad -o -name createdump \) | LC_ALL=C sort)
  shlibs="$(cd "$stage/shlibdeps" && dpkg-shlibdeps -O --ignore-missing-info -l"$deb/usr/lib/pulseroad" "${elves[@]/#/-e}" 2>/dev/null)"
  shlibs="${shlibs#shlibs:Depends=}"
  if ! [[ "$shlibs" == *libc6* ]]; then echo "package.sh: dpkg-shlibdeps found no dependencies ('$shlibs')" >&2; exit 1; fi

  installed_kb="$(du -sk --apparent-size "$deb/usr" | cut -f1)"
  sed -e "s/@VERSION@/$version/g" -e "s/@INSTALLED_SIZE@/$installed_kb/g" -e "s/@SHLIBS@/$shlibs/g" packaging/control > "$deb/DEBIAN/control"
  (cd "$deb" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) > "$deb/DEBIAN/md5sums"
  chmod 644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums"
  find "$deb" -newermt "@$SOURCE_DATE_EPOCH" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
  deb_file="$out/pulseroad_${version}_amd64.deb"
  dpkg-deb --root-owner-group -Zxz --build "$deb" "$deb_file" >/dev/null
  echo "wrote $deb_file ($(du -h "$deb_file" | cut -f1), installs $((installed_kb / 1024)) MiB)"
fi

if wants windows; then
  windows="$stage/windows/pulseroad-$version"
  publish win-x64 "$windows"
  cp "$stage/icons/256x256/apps/pulseroad.png" "$windows/pulseroad.png"
  python3 - "$stage/windows" "pulseroad-$version" "$out/pulseroad-$version-win-x64.zip" <<'EOF'
import os, sys, time, zipfile
base, name, target = sys.argv[1:]
stamp = time.gmtime(int(os.environ["SOURCE_DATE_EPOCH"]))[:6]
with zipfile.ZipFile(target, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(os.path.join(base, name)):
        dirs.sort()
        for f in sorted(files):
            path = os.path.join(folder, f)
            info = zipfile.ZipInfo(os.path.relpath(path, base), date_time=stamp)
            info.compress_type = zipfile.ZIP_DEFLATED
            info.external_attr = 0o644 << 16
            with open(path, "rb") as src:
                z.writestr(info, src.read())
EOF
  echo "wrote $out/pulseroad-$version-win-x64.zip ($(du -h "$out/pulseroad-$version-win-x64.zip" | cut -f1))"
fi

rm -rf "$stage"
