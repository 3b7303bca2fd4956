#!/usr/bin/env bash
# Builds every package handed to players into one folder and prints each one's size:
#   gyre_VERSION_amd64.deb          Debian and Ubuntu (apt-get install ./gyre_VERSION_amd64.deb)
#   gyre-VERSION-linux-x64.tar.gz   other Linux distributions
#   gyre-VERSION-windows-x64.zip    Windows (Gyre\Gyre.exe)
#   gyre-VERSION-macos-arm64.zip    macOS on Apple silicon (Gyre.app)
#   gyre-VERSION-macos-x64.zip      macOS on Intel (Gyre.app)
# Usage: tools/package/build-all.sh [OUTDIR]      (default OUTDIR: out/packages)
# Needs the .NET SDK, dpkg-deb, zip; desktop-file-validate and appstreamcli check the Linux files when installed.
# No network is used beyond the NuGet restore of the runtime packs.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$(mkdir -p "${1:-$root/out/packages}" && cd "${1:-$root/out/packages}" && pwd)"
assets="$root/packaging"
work="$(mktemp -d "${TMPDIR:-/tmp}/gyre-package.XXXXXX")"
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version="$(dotnet msbuild "$root/src/Gyre/Gyre.csproj" -getProperty:Version)"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+ ]] || { echo "package: no version found in Directory.Build.props (got '$version')" >&2; exit 1; }
echo "package: Gyre $version into $out"

# Every package is the same kind of build the README hands out: self-contained, compiled ahead of time
# into one composite image with the runtime. The four publishes run one after another: they share the
# libraries' build folders.
publish() {
  local rid=$1 start=$SECONDS
  dotnet publish "$root/src/Gyre/Gyre.csproj" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRunComposite=true -o "$work/publish/$rid" --nologo -v quiet
  # Players need no debug symbols.
  find "$work/publish/$rid" -name '*.pdb' -delete
  [ -f "$work/publish/$rid/content/fonts/OFL.txt" ] || { echo "package: $rid build has no content/fonts/OFL.txt" >&2; exit 1; }
  echo "package: published $rid in $((SECONDS - start)) s"
}

substitute() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$(date -u +%Y-%m-%d)/g" "$1"; }

# ---- Linux: .deb and .tar.gz --------------------------------------------------------------------
linux() {
  local pub="$work/publish/linux-x64" deb="$work/deb"
  mkdir -p "$deb/DEBIAN" "$deb/usr/lib" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/metainfo" "$deb/usr/share/doc/gyre"
  cp -a "$pub" "$deb/usr/lib/gyre"
  ln -s ../lib/gyre/Gyre "$deb/usr/bin/gyre"
  cp "$assets/linux/com.kestrow.gyre.desktop" "$deb/usr/share/applications/"
  substitute "$assets/linux/com.kestrow.gyre.metainfo.xml" > "$deb/usr/share/metainfo/com.kestrow.gyre.metainfo.xml"
  for size in 16 22 24 32 48 64 128 256 512; do
    mkdir -p "$deb/usr/share/icons/hicolor/${size}x${size}/apps"
    cp "$assets/icons/gyre-$size.png" "$deb/usr/share/icons/hicolor/${size}x${size}/apps/com.kestrow.gyre.png"
  done
  mkdir -p "$deb/usr/share/icons/hicolor/scalable/apps"
  cp "$assets/icons/gyre.svg" "$deb/usr/share/icons/hicolor/scalable/apps/com.kestrow.gyre.svg"
  # The copyright file carries the fonts' licence, taken from the build itself, as Debian wants it:
  # each line indented by one space, blank lines as " .".
  { cat "$assets/linux/copyright"
    sed -e 's/^[[:space:]]*$/./' -e 's/^/ /' "$pub/content/fonts/OFL.txt"; } > "$deb/usr/share/doc/gyre/copyright"
  printf 'gyre (%s) stable; urgency=medium\n\n  * Release %s.\n\n -- Kestrow <games@kestrow.example.com>  %s\n' \
    "$version" "$version" "$(date -u -R)" | gzip -9n > "$deb/usr/share/doc/gyre/changelog.gz"

  if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$deb/usr/share/applications/com.kestrow.gyre.desktop"
  else echo "package: desktop-file-validate is not installed (desktop-file-utils); the .desktop file is not checked"; fi
  if command -v appstreamcli >/dev/null; then appstreamcli validate --no-net --explain "$deb/usr/share/metainfo/com.kestrow.gyre.metainfo.xml"
  else echo "package: appstreamcli is not installed (appstream); the metainfo is not checked"; fi

  find "$deb" -type d -exec chmod 0755 {} +
  find "$deb" -type f -exec chmod 0644 {} +
  chmod 0755 "$deb/usr/lib/gyre/Gyre"
  [ -f "$deb/usr/lib/gyre/createdump" ] && chmod 0755 "$deb/usr/lib/gyre/createdump"
  local kib; kib=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
  sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$kib/" "$assets/linux/control" > "$deb/DEBIAN/control"
  dpkg-deb --root-owner-group -Zxz -z6 --build "$deb" "$out/gyre_${version}_amd64.deb" >/dev/null

  # The same build for other distributions: unpack anywhere and start ./Gyre.
  local name="gyre-$version-linux-x64"
  mkdir -p "$work/tar" && cp -a "$deb/usr/lib/gyre" "$work/tar/$name"
  cp "$assets/icons/gyre-256.png" "$work/tar/$name/gyre.png"
  cp "$assets/linux/com.kestrow.gyre.desktop" "$work/tar/$name/"
  tar -C "$work/tar" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
}

# ---- Windows: a zip with Gyre\Gyre.exe ----------------------------------------------------------
windows() {
  local dir="$work/win"
  mkdir -p "$dir" && cp -a "$work/publish/win-x64" "$dir/Gyre"
  rm -f "$out/gyre-$version-windows-x64.zip"
  (cd "$dir" && zip -qr -9 "$out/gyre-$version-windows-x64.zip" Gyre)
}

# ---- macOS: Gyre.app, zipped with its file modes ------------------------------------------------
macos() {
  local rid=$1 arch=${1#osx-} app="$work/mac-$1/Gyre.app"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  cp -a "$work/publish/$rid/." "$app/Contents/MacOS/"
  substitute "$assets/macos/Info.plist" > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  cp "$assets/icons/gyre.icns" "$app/Contents/Resources/gyre.icns"
  chmod 0755 "$app/Contents/MacOS/Gyre"
  rm -f "$out/gyre-$version-macos-$arch.zip"
  (cd "$work/mac-$1" && zip -qry -9 "$out/gyre-$version-macos-$arch.zip" Gyre.app)
}

for rid in linux-x64 win-x64 osx-arm64 osx-x64; do publish "$rid"; done
linux
windows
macos osx-arm64
macos osx-x64

echo "package: built in $SECONDS s:"
for f in "gyre_${version}_amd64.deb" "gyre-$version-linux-x64.tar.gz" "gyre-$version-windows-x64.zip" \
         "gyre-$version-macos-arm64.zip" "gyre-$version-macos-x64.zip"; do
  printf '  %-40s %6s MiB\n' "$f" "$(awk -v b="$(stat -c %s "$out/$f")" 'BEGIN { printf "%.1f", b / 1048576 }')"
done
