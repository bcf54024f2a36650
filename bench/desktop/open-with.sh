#!/usr/bin/env bash
# How long "pictavo PICTURE" takes to show the picture as the edit scene's background, from the
# command's start to the first frame of the edit scene (the application's log, in milliseconds):
#  1. no window running: a start of its own (cached content, after a first start);
#  2. a window running in the camera scene: the command hands the picture to it.
# Medians over ROUNDS (7) rounds that alternate the two; KEEP=1 keeps the work folder with the
# logs. Needs a display (Xvfb started with -noreset: a server that resets when its last client
# leaves refuses the next start for a moment).
#   bench/desktop/open-with.sh [PICTAVO]    (default: a fresh packaging/publish.sh folder)
set -euo pipefail
ROUNDS=${ROUNDS:-7}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
[ -n "${DISPLAY:-}" ] || { echo "needs a display (DISPLAY); Xvfb works" >&2; exit 2; }

work=$(mktemp -d /tmp/pictavo-open-bench.XXXXXX)
trap '[ -n "${KEEP:-}" ] || rm -rf "$work"' EXIT
pictavo=${1:-}
if [ -z "$pictavo" ]; then
    "$repo/packaging/publish.sh" "$work/app" >/dev/null
    pictavo="$work/app/pictavo"
fi
export XDG_RUNTIME_DIR="$work/run"
mkdir -p -m 0700 "$XDG_RUNTIME_DIR"
data="$work/data"
opts=(--data-dir "$data" --cache-dir "$work/cache" --gallery-dir "$work/gallery" --camera synthetic)
cp "$repo/docs/screenshots/teams-1-camera-list.png" "$work/photo.png"
log="$data/pictavo.log"

printf 'wait 2\nclick buttonStart\nexpect-scene CameraMode\nframes 2\nquit\n' > "$work/first.txt"
printf 'expect-scene EditMode\nframes 1\nquit\n' > "$work/cold.txt"
printf 'expect-scene CameraMode\nexpect-scene EditMode\nframes 1\nquit\n' > "$work/running.txt"
"$pictavo" "${opts[@]}" --script "$work/first.txt" >/dev/null 2>&1

now_ms() { date +%s%3N; }
# The time of the last log line holding $1, in milliseconds since the epoch.
logged_ms() { date -d "$(grep -F "$1" "$log" | tail -1 | cut -c1-23)" +%s%3N; }
wait_logged() {
    local n=0
    until [ "$(grep -cF "$1" "$log" 2>/dev/null || true)" -gt "$2" ]; do
        n=$((n + 1)); [ $n -lt 600 ] || { echo "no '$1' in the log" >&2; exit 1; }
        sleep 0.05
    done
}

cold=() running=()
for r in $(seq "$ROUNDS"); do
    t0=$(now_ms)
    "$pictavo" "${opts[@]}" --script "$work/cold.txt" "$work/photo.png" >/dev/null 2>&1
    cold+=($(( $(logged_ms "script: frames 1") - t0 )))

    seen=$(grep -cF "script: expect-scene EditMode" "$log" || true)
    "$pictavo" "${opts[@]}" --script "$work/running.txt" >"$work/running.out" 2>&1 &
    first=$!
    wait_logged "script: expect-scene EditMode" "$seen"
    t0=$(now_ms)
    "$pictavo" "${opts[@]}" "$work/photo.png" >/dev/null
    wait "$first"
    running+=($(( $(logged_ms "script: frames 1") - t0 )))
done

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
echo "pictavo PICTURE to the edit scene's first frame, ms (median of $ROUNDS; all runs in brackets)"
echo "  no window running:     $(median "${cold[@]}")  [${cold[*]}]"
echo "  window already running: $(median "${running[@]}")  [${running[*]}]"
