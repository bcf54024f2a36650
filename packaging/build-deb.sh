#!/usr/bin/env bash
# Builds the Debian package pictavo_<version>_amd64.deb with dpkg-deb:
#   packaging/build-deb.sh [OUTPUT_FOLDER]      (default: dist)
# The program goes to /usr/lib/pictavo (self-contained: no .NET runtime package needed), the
# command to /usr/bin/pictavo, the menu entry, icons and AppStream data to /usr/share.
# Needs rsvg-convert (Debian package librsvg2-bin) to draw the icons from the SVG, and strip (binutils).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"
out="$(realpath -m "${1:-$root/dist}")"
id=org.pictavo.Pictavo
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)"
[ -n "$version" ] || { echo "no <Version> in Directory.Build.props" >&2; exit 1; }
command -v rsvg-convert >/dev/null 2>&1 || { echo "rsvg-convert is missing: sudo apt-get install librsvg2-bin" >&2; exit 1; }

stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
pkg="$stage/pkg"
"$here/publish.sh" "$pkg/usr/lib/pictavo" >/dev/null
# The native libraries of the NuGet packages come with their symbol tables.
strip --strip-unneeded "$pkg"/usr/lib/pictavo/*.so
mkdir -p "$pkg/usr/bin"
ln -s ../lib/pictavo/pictavo "$pkg/usr/bin/pictavo"
# These libraries are built by their projects with the codecs inside: the program can only use them as they are.
install -D -m 0644 "$here/lintian-overrides" "$pkg/usr/share/lintian/overrides/pictavo"

install -D -m 0644 "$here/$id.desktop" "$pkg/usr/share/applications/$id.desktop"
install -D -m 0644 "$here/$id.metainfo.xml" "$pkg/usr/share/metainfo/$id.metainfo.xml"
install -D -m 0644 "$here/pictavo.svg" "$pkg/usr/share/icons/hicolor/scalable/apps/$id.svg"
for size in 16 22 24 32 48 64 128 256 512; do
    dir="$pkg/usr/share/icons/hicolor/${size}x${size}/apps"
    mkdir -p "$dir"
    rsvg-convert -w "$size" -h "$size" "$here/pictavo.svg" -o "$dir/$id.png"
done

doc="$pkg/usr/share/doc/pictavo"
mkdir -p "$doc"
{
    echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
    echo "Upstream-Name: Pictavo"
    echo
    echo "Files: *"
    echo "Copyright: $(date -u +%Y -d "$(git -C "$root" log -1 --format=%cI 2>/dev/null || date -R)") The Pictavo developers"
    echo "License: LicenseRef-proprietary"
    echo " All rights reserved. The parts below come with their own licences, given in full in"
    echo " /usr/lib/pictavo/licenses.txt."
    echo
    echo "Files: usr/lib/pictavo/*.dll usr/lib/pictavo/*.so usr/lib/pictavo/fonts/*"
    echo "Copyright: their authors, named in /usr/lib/pictavo/licenses.txt"
    echo "License: various"
    echo " See /usr/lib/pictavo/licenses.txt."
} > "$doc/copyright"
{
    echo "pictavo ($version) stable; urgency=medium"
    echo
    echo "  * Release $version."
    echo
    echo " -- The Pictavo developers <developers@pictavo.org>  $(date -R -d "$(git -C "$root" log -1 --format=%cI 2>/dev/null || date -R)")"
} | gzip -9n > "$doc/changelog.gz"
install -D -m 0644 /dev/stdin "$pkg/usr/share/man/man1/pictavo.1" <<MAN
.TH PICTAVO 1 "" "Pictavo $version" "User Commands"
.SH NAME
pictavo \- camera with a frame of Velmora's characters
.SH SYNOPSIS
.B pictavo
[\fIoptions\fR] [\fIPICTURE\fR]
.SH DESCRIPTION
Opens the camera. With \fIPICTURE\fR (PNG, JPEG, WebP, BMP or GIF) the edit scene opens with that
picture as its background; when Pictavo already runs with the same data folder, the picture is
opened there, and a start without a picture brings the running window to the front.
.PP
Settings, teams and downloaded content are kept in \fI\$XDG_DATA_HOME/Pictavo\fR and
\fI\$XDG_CACHE_HOME/Pictavo\fR, pictures in the pictures folder under \fIPictavo\fR.
.B pictavo \-\-help
lists every option.
MAN
gzip -9n "$pkg/usr/share/man/man1/pictavo.1"

# Plain files are read-only for others, the programs executable.
find "$pkg" -type d -exec chmod 0755 {} +
find "$pkg/usr" -type f -exec chmod 0644 {} +
chmod 0755 "$pkg/usr/lib/pictavo/pictavo"
[ -f "$pkg/usr/lib/pictavo/createdump" ] && chmod 0755 "$pkg/usr/lib/pictavo/createdump"

installed_kib="$(du -sk --apparent-size "$pkg/usr" | cut -f1)"
mkdir -p "$pkg/DEBIAN"
cat > "$pkg/DEBIAN/control" <<CONTROL
Package: pictavo
Version: $version
Architecture: amd64
Maintainer: The Pictavo developers <developers@pictavo.org>
Installed-Size: $installed_kib
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libssl3, libicu72 | libicu74 | libicu76, libfontconfig1, libgl1, libx11-6, libxcursor1, libxrandr2, libxinerama1, libxi6, libxext6, xdg-utils
Recommends: libgl1-mesa-dri, libasound2, xclip
Section: graphics
Priority: optional
Homepage: https://pictavo.org/
Description: camera with a frame of Velmora's characters
 Pictavo is a camera for the players of Velmora: photograph the world through
 a frame of characters, stickers, decorations and a story window, compose the
 frame in the edit scene, and save the picture to the pictures folder or share
 it. Pictures can be opened from the file manager.
CONTROL

mkdir -p "$out"
deb="$out/pictavo_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$deb" >/dev/null
echo "$deb"
