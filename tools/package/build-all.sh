#!/usr/bin/env bash
# Builds every package handed to players into one folder, with SHA256SUMS beside them, and prints each one's size:
#   gyre_VERSION_amd64.deb          Debian and Ubuntu (apt-get install ./gyre_VERSION_amd64.deb)
#   gyre-VERSION-linux-x64.tar.gz   other Linux distributions
#   gyre-VERSION-windows-x64.zip    Windows (Gyre\Gyre.exe)
#   gyre-VERSION-macos-arm64.zip    macOS on Apple silicon (Gyre.app)
#   gyre-VERSION-macos-x64.zip      macOS on Intel (Gyre.app)
# Usage: tools/package/build-all.sh [OUTDIR]      (default OUTDIR: out/packages)
# Needs the .NET SDK, dpkg-deb, zip and binutils (objdump, strip); desktop-file-validate and appstreamcli check
# the Linux files when installed. No network is used beyond the NuGet restore of the runtime packs.
#
# The same commit gives the same bytes in any folder on any day: file times are the commit's (SOURCE_DATE_EPOCH,
# which may also be set from outside), archive members are sorted with fixed owners, and the compiler records
# no path of this machine.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$(mkdir -p "${1:-$root/out/packages}" && cd "${1:-$root/out/packages}" && pwd)"
assets="$root/packaging"
work="$(mktemp -d "${TMPDIR:-/tmp}/gyre-package.XXXXXX")"
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 TZ=UTC LC_ALL=C
umask 022

if [ -z "${SOURCE_DATE_EPOCH:-}" ]; then
  SOURCE_DATE_EPOCH="$(git -C "$root" log -1 --format=%ct 2>/dev/null)" ||
    { echo "package: $root is no git checkout; set SOURCE_DATE_EPOCH to the commit's time" >&2; exit 1; }
fi
export SOURCE_DATE_EPOCH

props="$(dotnet msbuild "$root/src/Gyre/Gyre.csproj" -getProperty:Version -getProperty:ReleaseDate)"
version="$(sed -n 's/.*"Version": *"\([^"]*\)".*/\1/p' <<<"$props")"
release_date="$(sed -n 's/.*"ReleaseDate": *"\([^"]*\)".*/\1/p' <<<"$props")"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+ ]] || { echo "package: no version found in Directory.Build.props (got '$version')" >&2; exit 1; }
[[ "$release_date" =~ ^[0-9]{4}-[0-9]{2}-[0-9]{2}$ ]] || { echo "package: no ReleaseDate (YYYY-MM-DD) beside the version in Directory.Build.props (got '$release_date')" >&2; exit 1; }
echo "package: Gyre $version (released $release_date) into $out"

dotnet build "$root/tools/package/PackTool/PackTool.csproj" -c Release -o "$work/packtool" --nologo -v quiet >/dev/null
packtool() { dotnet "$work/packtool/PackTool.dll" "$@"; }

# Every package is the same kind of build the README hands out: self-contained, compiled ahead of time
# into one composite image with the runtime. The four publishes run one after another: they share the
# libraries' build folders.
publish() {
  local rid=$1 start=$SECONDS
  dotnet publish "$root/src/Gyre/Gyre.csproj" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRunComposite=true -o "$work/publish/$rid" --nologo -v quiet
  # Players need no debug symbols.
  find "$work/publish/$rid" -name '*.pdb' -delete
  for f in content/fonts/OFL.txt licenses/NOTICES.txt icons/gyre-256.png; do
    [ -f "$work/publish/$rid/$f" ] || { echo "package: $rid build has no $f" >&2; exit 1; }
  done
  echo "package: published $rid in $((SECONDS - start)) s"
}

substitute() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$release_date/g" "$1"; }

is_elf() { [ "$(head -c 4 "$1" | od -An -c | tr -d ' ')" = '177ELF' ]; }

# Modes as a player's system expects them whatever the builder's umask, programs executable, and every time the commit's.
settle() {
  local dir=$1; shift
  find "$dir" -type d -exec chmod 0755 {} +
  find "$dir" -type f -exec chmod 0644 {} +
  for f in "$@"; do [ -e "$f" ] && chmod 0755 "$f"; done
  find "$dir" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
}

# A zip of DIR's entry NAME with members in a fixed order, no owners or extra times (-X), times in UTC.
zip_sorted() {
  local dir=$1 name=$2 zipfile=$3; shift 3
  rm -f "$zipfile"
  (cd "$dir" && find "$name" | sort | zip -X -q -9 "$@" -@ "$zipfile")
}

# ---- Linux: .deb and .tar.gz --------------------------------------------------------------------
linux() {
  local pub="$work/publish/linux-x64" deb="$work/deb"
  # The native libraries from the packages come with their symbol tables; players have no use for them.
  local f
  while IFS= read -r -d '' f; do
    # grep reads the whole listing: with -q it would stop early, readelf would die of a broken pipe and, under
    # pipefail, the library would stay unstripped now and then.
    if is_elf "$f" && readelf -S "$f" | grep '\.symtab' >/dev/null; then strip --strip-unneeded "$f"; fi
  done < <(find "$pub" -type f -print0)

  # The oldest C library every shipped program and library runs on: the highest symbol version any needs.
  local glibc
  glibc=$(while IFS= read -r -d "" f; do if is_elf "$f"; then objdump -T "$f"; fi; done < <(find "$pub" -type f -print0) |
          grep -o 'GLIBC_[0-9][0-9.]*' | sed 's/^GLIBC_//' | sort -uV | tail -1)
  [[ "$glibc" =~ ^2\.[0-9]+ ]] || { echo "package: no glibc version found in the Linux build (is binutils installed?)" >&2; exit 1; }
  echo "package: the Linux build needs glibc $glibc"

  mkdir -p "$deb/DEBIAN" "$deb/usr/lib" "$deb/usr/games" "$deb/usr/share/applications" "$deb/usr/share/metainfo" \
           "$deb/usr/share/doc/gyre" "$deb/usr/share/man/man6"
  cp -a "$pub" "$deb/usr/lib/gyre"
  ln -s ../lib/gyre/Gyre "$deb/usr/games/gyre"
  sed -e 's|^Exec=gyre$|Exec=/usr/games/gyre|' "$assets/linux/com.kestrow.gyre.desktop" > "$deb/usr/share/applications/com.kestrow.gyre.desktop"
  substitute "$assets/linux/com.kestrow.gyre.metainfo.xml" > "$deb/usr/share/metainfo/com.kestrow.gyre.metainfo.xml"
  for size in 16 22 24 32 48 64 128 256 512; do
    mkdir -p "$deb/usr/share/icons/hicolor/${size}x${size}/apps"
    cp "$assets/icons/gyre-$size.png" "$deb/usr/share/icons/hicolor/${size}x${size}/apps/com.kestrow.gyre.png"
  done
  mkdir -p "$deb/usr/share/icons/hicolor/scalable/apps"
  cp "$assets/icons/gyre.svg" "$deb/usr/share/icons/hicolor/scalable/apps/com.kestrow.gyre.svg"
  gzip -9n < "$assets/linux/gyre.6" > "$deb/usr/share/man/man6/gyre.6.gz"
  # The copyright file carries the fonts' licence, taken from the build itself, as Debian wants it:
  # each line indented by one space, blank lines as " .".
  { cat "$assets/linux/copyright"
    sed -e 's/^[[:space:]]*$/./' -e 's/^/ /' "$pub/content/fonts/OFL.txt"; } > "$deb/usr/share/doc/gyre/copyright"
  printf 'gyre (%s) stable; urgency=medium\n\n  * Release %s.\n\n -- Kestrow <games@kestrow.example.com>  %s\n' \
    "$version" "$version" "$(date -u -R -d "$release_date 12:00")" | gzip -9n > "$deb/usr/share/doc/gyre/changelog.gz"
  cp "$assets/linux/prerm" "$deb/DEBIAN/prerm"
  mkdir -p "$deb/usr/share/lintian/overrides" && cp "$assets/linux/lintian-overrides" "$deb/usr/share/lintian/overrides/gyre"

  if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$deb/usr/share/applications/com.kestrow.gyre.desktop"
  else echo "package: desktop-file-validate is not installed (desktop-file-utils); the .desktop file is not checked"; fi
  if command -v appstreamcli >/dev/null; then
    local report
    report=$(appstreamcli validate --pedantic --no-net "$deb/usr/share/metainfo/com.kestrow.gyre.metainfo.xml" 2>&1) ||
      { echo "$report" >&2; echo "package: the metainfo is not valid" >&2; exit 1; }
    # AppStream before 1.0 knows no <developer> block yet; anything else it says is a fault.
    if grep -E '^[EWIP]: ' <<<"$report" | grep -vq 'unknown-tag developer$'; then
      echo "$report" >&2; echo "package: appstreamcli validate --pedantic is not clean" >&2; exit 1
    fi
  else echo "package: appstreamcli is not installed (appstream); the metainfo is not checked"; fi

  settle "$deb" "$deb/usr/lib/gyre/Gyre" "$deb/usr/lib/gyre/createdump" "$deb/DEBIAN/prerm"
  # Installed-Size as dpkg counts it: each file's size in KiB rounded up, one for anything else.
  local kib
  kib=$(find "$deb" -path "$deb/DEBIAN" -prune -o -type f -printf '%s\n' -o ! -type d -printf '1\n' |
        awk '{ if ($1 == 1) n += 1; else n += int(($1 + 1023) / 1024) } END { print n }')
  sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$kib/" -e "s/@GLIBC@/$glibc/" "$assets/linux/control" > "$deb/DEBIAN/control"
  touch -d "@$SOURCE_DATE_EPOCH" "$deb/DEBIAN" "$deb/DEBIAN/control"
  dpkg-deb --root-owner-group -Zxz -z6 --build "$deb" "$out/gyre_${version}_amd64.deb" >/dev/null

  # The same build for other distributions: unpack anywhere and start ./Gyre; install-desktop-entry.sh
  # puts it in this user's menu.
  local name="gyre-$version-linux-x64" tree="$work/tar"
  mkdir -p "$tree" && cp -a "$pub" "$tree/$name"
  cp "$assets/linux/com.kestrow.gyre.desktop" "$assets/linux/install-desktop-entry.sh" "$tree/$name/"
  settle "$tree" "$tree/$name/Gyre" "$tree/$name/createdump" "$tree/$name/install-desktop-entry.sh"
  tar -C "$tree" --sort=name --mtime="@$SOURCE_DATE_EPOCH" --owner=0 --group=0 --numeric-owner --format=gnu -cf - "$name" |
    gzip -9n > "$out/$name.tar.gz"
}

# ---- Windows: a zip with Gyre\Gyre.exe ----------------------------------------------------------
windows() {
  local dir="$work/win"
  mkdir -p "$dir" && cp -a "$work/publish/win-x64" "$dir/Gyre"
  packtool windows-names "$dir/Gyre/Gyre.exe"
  settle "$dir"
  zip_sorted "$dir" Gyre "$out/gyre-$version-windows-x64.zip"
}

# ---- macOS: Gyre.app, zipped with its file modes ------------------------------------------------
macos() {
  local rid=$1 arch=${1#osx-} app="$work/mac-$1/Gyre.app"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  cp -a "$work/publish/$rid/." "$app/Contents/MacOS/"
  # The bundle promises the oldest macOS that every one of its Mach-O files runs on.
  local minimum
  minimum=$(packtool macos-minimum "$app"/Contents/MacOS/*)
  echo "package: the $arch bundle needs macOS $minimum"
  substitute "$assets/macos/Info.plist" | sed -e "s/@MACOS_MINIMUM@/$minimum/" > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  cp "$assets/icons/gyre.icns" "$app/Contents/Resources/gyre.icns"
  settle "$work/mac-$1" "$app/Contents/MacOS/Gyre" "$app/Contents/MacOS/createdump"
  zip_sorted "$work/mac-$1" Gyre.app "$out/gyre-$version-macos-$arch.zip" -y
}

for rid in linux-x64 win-x64 osx-arm64 osx-x64; do publish "$rid"; done
linux
windows
macos osx-arm64
macos osx-x64

packages=("gyre_${version}_amd64.deb" "gyre-$version-linux-x64.tar.gz" "gyre-$version-windows-x64.zip"
          "gyre-$version-macos-arm64.zip" "gyre-$version-macos-x64.zip")
(cd "$out" && sha256sum "${packages[@]}" > SHA256SUMS)
echo "package: built in $SECONDS s (SHA256SUMS beside them):"
for f in "${packages[@]}"; do
  printf '  %-40s %6s MiB\n' "$f" "$(awk -v b="$(stat -c %s "$out/$f")" 'BEGIN { printf "%.1f", b / 1048576 }')"
done
