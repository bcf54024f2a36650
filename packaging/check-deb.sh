#!/usr/bin/env bash
# Installs the package, runs it, removes it, and checks the system is as it was:
#   packaging/check-deb.sh DEB [--on-this-machine]
# It works in a throwaway root (tools/throwaway-root.sh: an overlay over / in a mount namespace
# of its own, which needs root): nothing it does reaches the real system. With --on-this-machine,
# where no throwaway root can be made, it works on the machine itself and leaves it as it found it.
set -euo pipefail
deb="$(realpath "$1")"
shift
here="$(cd "$(dirname "$0")" && pwd)"

# The whole check, run as root inside the root it is given.
cycle() {
    local deb="$1" work
    work="$(mktemp -d /tmp/pictavo-check.XXXXXX)"
    local version
    version="$(dpkg-deb -f "$deb" Version)"
    snapshot() {
        dpkg-query -W -f='${Package} ${Version} ${db:Status-Abbrev}\n' | sort
        # Every file with its size, time and mode, every folder with its mode (a folder's own time
        # changes with any entry made and removed in it), apart from the caches the desktop's
        # triggers rebuild in their own time.
        find /usr /etc /opt /var/lib/dpkg/info -xdev ! -type d ! -name 'icon-theme.cache' ! -name 'mimeinfo.cache' -printf '%p %y %s %T@ %m\n' | sort
        find /usr /etc /opt /var/lib/dpkg/info -xdev -type d -printf '%p %m\n' | sort
    }
    snapshot > "$work/before"
    if dpkg-query -W -f='${Status}' pictavo 2>/dev/null | grep -q "install ok installed"; then
        echo "pictavo is already installed here: nothing to compare with" >&2
        return 1
    fi
    echo "== dpkg -i $(basename "$deb")"
    dpkg -i "$deb"
    for f in /usr/bin/pictavo /usr/share/applications/org.pictavo.Pictavo.desktop /usr/share/metainfo/org.pictavo.Pictavo.metainfo.xml \
        /usr/share/icons/hicolor/scalable/apps/org.pictavo.Pictavo.svg /usr/share/icons/hicolor/48x48/apps/org.pictavo.Pictavo.png; do
        [ -e "$f" ] || { echo "missing after install: $f" >&2; return 1; }
    done
    echo "== pictavo --version"
    local said
    said="$(cd / && env -i PATH=/usr/bin:/bin pictavo --version)"
    echo "$said"
    [ "$said" = "Pictavo $version" ] || { echo "expected 'Pictavo $version'" >&2; return 1; }
    echo "== pictavo --headless --script (a first start of a new user)"
    local home="$work/home"
    mkdir -p "$home"
    printf 'wait 2\nclick buttonStart\nexpect-scene CameraMode\nframes 2\nquit\n' > "$work/first-start.txt"
    (cd "$home" && env -i PATH=/usr/bin:/bin HOME="$home" LANG=C.UTF-8 pictavo --headless --camera synthetic --script "$work/first-start.txt")
    [ -n "$(ls -A "$home/.local/share/Pictavo" 2>/dev/null)" ] || { echo "nothing in the data folder ~/.local/share/Pictavo" >&2; return 1; }
    echo "user data: $(ls "$home/.local/share/Pictavo" | tr '\n' ' ')"
    echo "== dpkg -r pictavo"
    dpkg -r pictavo
    [ -d "$home/.local/share/Pictavo" ] || { echo "the user's data went with the package" >&2; return 1; }
    snapshot > "$work/after"
    if ! diff -u "$work/before" "$work/after"; then
        echo "the system is not as it was before the install" >&2
        return 1
    fi
    rm -rf "$work"
    echo "== the system is as it was"
}

if [ "${1:-}" = "--on-this-machine" ]; then
    cycle "$deb"
    exit
fi
exec "$here/../tools/throwaway-root.sh" bash "$here/check-deb.sh" "$deb" --on-this-machine
