#!/usr/bin/env bash
# Runs the whole test suite (the README's test command); arguments go to dotnet test.
# Window and pixel tests need a display: without one, a virtual display (Xvfb) is started for the run.
set -euo pipefail
cd "$(dirname "$0")"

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
    # Xvfb picks a free display and writes its number once it accepts connections.
    fifo="$(mktemp -u)"
    mkfifo "$fifo"
    log="$(mktemp)"
    Xvfb -displayfd 3 -screen 0 1280x1400x24 -nolisten tcp 3>"$fifo" >"$log" 2>&1 &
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
