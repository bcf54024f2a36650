#!/usr/bin/env bash
# The content service under clients that never read: CONNECTIONS connections (1500) each send
# PIPELINE bundle requests at once and read nothing; a connection the service closes is opened
# again (bounded by MAX_OPENS). The service's memory (RSS) and the latency of a probe
# (POST api/version by a well-behaved client, once a second) are sampled during the attack
# (ATTACK_SECONDS, 60) and for AFTER_SECONDS (60) after it ends. Medians are reported against the
# targets: RSS under 400 MB during and under 150 MB after, probe under 100 ms.
# Needs gcc, curl and dotnet; talks to 127.0.0.1 only and stops by itself.
set -euo pipefail

CONNECTIONS=${CONNECTIONS:-1500}
PIPELINE=${PIPELINE:-64}
ATTACK_SECONDS=${ATTACK_SECONDS:-60}
AFTER_SECONDS=${AFTER_SECONDS:-60}
MAX_OPENS=${MAX_OPENS:-200000}
BUNDLE_MB=${BUNDLE_MB:-50}
SERVICE_PORT=${SERVICE_PORT:-18490}
KEY=${PICTAVO_API_KEY:-Qw7rTn2pLx9vBd4e}

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
for tool in gcc curl dotnet; do
    command -v "$tool" >/dev/null || { echo "missing $tool" >&2; exit 2; }
done

work=$(mktemp -d /tmp/pictavo-hostile-bench.XXXXXX)
service_pid=""; attack_pid=""
cleanup() {
    [[ -n "$attack_pid" ]] && kill "$attack_pid" 2>/dev/null || true
    [[ -n "$service_pid" ]] && kill "$service_pid" 2>/dev/null && wait "$service_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

pack="$work/pack"
mkdir -p "$pack/Android"
printf '{"app":"1.0.0","terms":"1","chara":"c1","sticker":"s1","decoration":"d1"}' > "$pack/versions.json"
head -c $((BUNDLE_MB * 1024 * 1024)) /dev/urandom > "$pack/Android/sticker"
# The sticker bundle's version in download paths: the version text "s1" read as the client reads it.
version=$(printf 's1' | sha256sum | cut -c1-32)
path="/files/Android/sticker?version=$version"

gcc -O2 -o "$work/hostile" "$here/hostile.c"
dotnet build "$repo/service_host" -c Release -v quiet -nologo >/dev/null
dll="$repo/service_host/bin/Release/net10.0/Pictavo.ContentService.dll"
dotnet "$dll" --content "$pack" --urls "http://127.0.0.1:$SERVICE_PORT" >"$work/service.log" 2>&1 &
service_pid=$!

service="http://127.0.0.1:$SERVICE_PORT"
probe() {
    curl -s -o /dev/null -m 10 -w '%{http_code} %{time_total}\n' -X POST -H "x-api-key: $KEY" \
        -H 'Content-Type: application/json; charset=UTF-8' -d '{"os":"android"}' "$service/api/version" || echo "000 10"
}
for _ in $(seq 1 100); do
    [[ "$(probe | cut -d' ' -f1)" == 200 ]] && break
    sleep 0.1
done
[[ "$(probe | cut -d' ' -f1)" == 200 ]] || { echo "service did not answer"; cat "$work/service.log"; exit 1; }
size=$(curl -s -o /dev/null -w '%{size_download}' "$service$path")
[[ "$size" == $((BUNDLE_MB * 1024 * 1024)) ]] || { echo "bundle download gave $size bytes"; exit 1; }

rss_mb() { awk '/^VmRSS:/ { printf "%.1f", $2 / 1024 }' "/proc/$service_pid/status"; }
median() { tr ' ' '\n' <<<"$*" | grep -v '^$' | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
maximum() { tr ' ' '\n' <<<"$*" | grep -v '^$' | sort -g | tail -1; }

# One sample a second: RSS in MB and the probe's latency in ms (a failed probe counts as 10 s).
sample() {
    local r p code t
    r=$(rss_mb)
    read -r code t < <(probe)
    p=$(awk -v t="$t" 'BEGIN { printf "%.1f", t * 1000 }')
    [[ "$code" == 200 ]] || p=10000
    echo "$r $p"
}

idle=$(rss_mb)
echo "== service RSS before the attack: $idle MB"
echo "== attack: $CONNECTIONS connections x $PIPELINE pipelined requests for a $BUNDLE_MB MiB bundle, ${ATTACK_SECONDS}s"
"$work/hostile" 127.0.0.1 "$SERVICE_PORT" "$path" "$CONNECTIONS" "$ATTACK_SECONDS" "$PIPELINE" "$MAX_OPENS" >"$work/attack.out" &
attack_pid=$!
during_rss=""; during_probe=""
sleep 2
for s in $(seq 1 $((ATTACK_SECONDS - 4))); do
    read -r r p < <(sample)
    during_rss="$during_rss $r"; during_probe="$during_probe $p"
    (( s % 10 == 0 )) && echo "  ${s}s: RSS $r MB, probe $p ms, connections $(ls /proc/$service_pid/fd | wc -l) fds"
    sleep 1
done
wait "$attack_pid" || true
attack_pid=""
read -r opens closed requests <"$work/attack.out"
echo "  attacker: $opens connections opened, $closed closed by the service, $requests requests sent"

echo "== after the attack: ${AFTER_SECONDS}s"
after_rss=""; after_probe=""
for s in $(seq 1 "$AFTER_SECONDS"); do
    read -r r p < <(sample)
    (( s % 10 == 0 )) && echo "  ${s}s: RSS $r MB, probe $p ms"
    # The last ten seconds stand for "60 s after".
    if (( s > AFTER_SECONDS - 10 )); then after_rss="$after_rss $r"; after_probe="$after_probe $p"; fi
    sleep 1
done

echo
echo "== medians"
printf 'RSS during      %8s MB (max %s; target < 400)\n' "$(median $during_rss)" "$(maximum $during_rss)"
printf 'probe during    %8s ms (max %s; target < 100)\n' "$(median $during_probe)" "$(maximum $during_probe)"
printf 'RSS after       %8s MB (target < 150; idle before %s)\n' "$(median $after_rss)" "$idle"
printf 'probe after     %8s ms (target < 100)\n' "$(median $after_probe)"
echo "failure log lines: $(grep -c 'ContentService' "$work/service.log" || true)"
grep -E 'warn' "$work/service.log" | head -5 || true
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg), cores: $(nproc)"
