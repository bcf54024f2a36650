#!/usr/bin/env bash
# Runs the whole test suite (the README's test command); arguments go to dotnet test.
# Installs the Debian packages the tests need when they are missing (as root, or through sudo).
# Window and pixel tests need a display: without one, a virtual display (Xvfb) is started for the run.
set -euo pipefail
cd "$(dirname "$0")"

# The Debian packages the tests need: the window's run-time libraries (raylib's GLFW loads X11
# and GL), the virtual display, the tool that sends real X events to the window, the X clipboard
# tool that copying a picture uses, the X server tools (the desktop's scale factor), a window
# manager with its command-line client and xprop (the maximised window's test), nginx (the
# deployment recipe's load balancer and download cache in its test), the session bus of the file
# dialog's tests, Node.js and npm for the test object store (tools/s3), the opener of pages and
# files that the installed package depends on, the tools that build and check the desktop
# package, and the accessibility bus with a real client of it for the screen-reader tests.
packages=(xvfb xauth xdotool xclip x11-xserver-utils x11-utils openbox wmctrl nginx libgl1 libgl1-mesa-dri libglx-mesa0 libegl-mesa0 libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6
    xdg-utils librsvg2-bin binutils desktop-file-utils appstream lintian at-spi2-core python3-pyatspi)
missing=()
if command -v dpkg-query >/dev/null 2>&1; then
    for p in "${packages[@]}"; do
        dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
    done
else
    # Not a Debian system: only what can be seen on PATH.
    command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb xauth libgl1-mesa-dri)
fi
# These count as present wherever they come from (a Node.js of the machine's own, say).
command -v dbus-daemon >/dev/null 2>&1 || missing+=(dbus)
command -v npm >/dev/null 2>&1 || missing+=(nodejs npm)
if [ ${#missing[@]} -gt 0 ]; then
    install=(apt-get install -y -qq --no-install-recommends "${missing[@]}")
    sudo=()
    [ "$EUID" -ne 0 ] && command -v sudo >/dev/null 2>&1 && sudo=(sudo)
    if command -v apt-get >/dev/null 2>&1 && { [ "$EUID" -eq 0 ] || [ ${#sudo[@]} -gt 0 ]; }; then
        echo "installing the packages the tests need: ${missing[*]}"
        "${sudo[@]}" apt-get update -qq
        DEBIAN_FRONTEND=noninteractive "${sudo[@]}" "${install[@]}"
    else
        echo "the tests need packages that are missing; install them with: sudo apt-get install --no-install-recommends ${missing[*]}" >&2
        exit 1
    fi
fi

xvfb_pid=""
stop_xvfb() {
    if [ -n "$xvfb_pid" ]; then
        kill "$xvfb_pid" 2>/dev/null || true
        wait "$xvfb_pid" 2>/dev/null || true
    fi
}
trap stop_xvfb EXIT

if [ -z "${DISPLAY:-}" ]; then
    if ! command -v Xvfb >/dev/null 2>&1; then
        echo "no DISPLAY and no Xvfb: install the virtual display (Debian/Ubuntu: sudo apt-get install xvfb xauth libgl1-mesa-dri), or run under a desktop session" >&2
        exit 1
    fi
    # Xvfb picks a free display and writes its number once it accepts connections. Without
    # -noreset it resets whenever its last client leaves, and refuses the next window meanwhile.
    fifo="$(mktemp -u)"
    mkfifo "$fifo"
    log="$(mktemp)"
    Xvfb -displayfd 3 -screen 0 1280x1400x24 -nolisten tcp -noreset 3>"$fifo" >"$log" 2>&1 &
    xvfb_pid=$!
    display=""
    read -r -t 30 display <"$fifo" || true
    rm -f "$fifo"
    if [ -z "$display" ] || ! kill -0 "$xvfb_pid" 2>/dev/null; then
        echo "Xvfb did not start:" >&2
        cat "$log" >&2 || true
        rm -f "$log"
        exit 1
    fi
    rm -f "$log"
    export DISPLAY=":$display"
    echo "virtual display $DISPLAY (Xvfb pid $xvfb_pid)"
fi

# The object-store tests run a real S3-compatible server from npm, pinned by its lock file.
if [ ! -d tools/s3/node_modules/s3rver ]; then
    if ! command -v npm >/dev/null 2>&1; then
        echo "npm is missing: install Node.js and npm (Debian/Ubuntu: sudo apt-get install nodejs npm); the object-store tests need it" >&2
        exit 1
    fi
    echo "installing the test object store (npm ci in tools/s3)"
    npm ci --prefix tools/s3 --no-audit --no-fund --loglevel=error
fi

# --blame names the test that was running if the test host ever dies, instead of only saying it did.
status=0
dotnet test Pictavo.sln -c Release --blame "$@" || status=$?
exit $status
