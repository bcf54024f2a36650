#!/usr/bin/env bash
# Load figures of the content service on loopback, reported as medians over alternating rounds:
#  1. request rate of POST api/version against a bare endpoint of the same server (wrk, Lua body);
#  2. download rate of a large bundle against the same file served by nginx.
# Needs wrk, nginx and gcc (apt-get install -y wrk nginx-light gcc). Every load run is bounded in time
# and talks to 127.0.0.1 only.
#
# Settings (environment): ROUNDS (7), SECONDS_PER_RUN (5), WRK_THREADS (8), WRK_CONNECTIONS (256),
# BUNDLE_MB (50), SERVICE_PORT (18480), NGINX_PORT (18481; the next port serves nginx without sendfile).
set -euo pipefail

ROUNDS=${ROUNDS:-7}
RUN_SECONDS=${SECONDS_PER_RUN:-5}
WRK_THREADS=${WRK_THREADS:-8}
WRK_CONNECTIONS=${WRK_CONNECTIONS:-256}
BUNDLE_MB=${BUNDLE_MB:-50}
SERVICE_PORT=${SERVICE_PORT:-18480}
NGINX_PORT=${NGINX_PORT:-18481}
NGINX_COPY_PORT=$((NGINX_PORT + 1))
KEY=${PICTAVO_API_KEY:-Qw7rTn2pLx9vBd4e}

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)

for tool in wrk nginx gcc dotnet curl; do
    command -v "$tool" >/dev/null || { echo "missing $tool (apt-get install -y wrk nginx-light gcc curl)" >&2; exit 2; }
done

work=$(mktemp -d /tmp/pictavo-service-bench.XXXXXX)
chmod 755 "$work"  # nginx workers run as an unprivileged user
service_pid=""
cleanup() {
    [[ -n "$service_pid" ]] && kill "$service_pid" 2>/dev/null && wait "$service_pid" 2>/dev/null || true
    [[ -f "$work/nginx/nginx.pid" ]] && nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" -s stop 2>/dev/null && sleep 0.5 || true
    rm -rf "$work"
}
trap cleanup EXIT

echo "== preparing (pack in $work)"
pack="$work/pack"
mkdir -p "$pack/Android" "$work/nginx"
printf '{"app":"1.0.0","terms":"1","chara":"c0000001","sticker":"s0000001","decoration":"d0000001"}' > "$pack/versions.json"
head -c $((BUNDLE_MB * 1024 * 1024)) /dev/urandom > "$pack/Android/sticker"
bundle_bytes=$(stat -c %s "$pack/Android/sticker")
# The service answers a bundle for its own version only: "s0000001" read as the client reads it.
bundle_path="/files/Android/sticker?version=$(printf 's0000001' | sha256sum | cut -c1-32)"

gcc -O2 -pthread -o "$work/dlbench" "$here/dlbench.c"
dotnet build "$repo/service_host" -c Release -v quiet -nologo >/dev/null
dll="$repo/service_host/bin/Release/net10.0/Pictavo.ContentService.dll"

dotnet "$dll" --content "$pack" --urls "http://127.0.0.1:$SERVICE_PORT" --bare-endpoint true >"$work/service.log" 2>&1 &
service_pid=$!

cat > "$work/nginx/nginx.conf" <<EOF
worker_processes auto;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 1024; }
http {
    access_log off;
    sendfile on;
    tcp_nopush on;
    keepalive_requests 1000000;
    client_body_temp_path $work/nginx/body;
    proxy_temp_path $work/nginx/proxy;
    fastcgi_temp_path $work/nginx/fastcgi;
    uwsgi_temp_path $work/nginx/uwsgi;
    scgi_temp_path $work/nginx/scgi;
    server {
        listen 127.0.0.1:$NGINX_PORT;
        location /files/ { alias $pack/; }
    }
    # The same without zero-copy sends, copying through user space as the service must.
    server {
        listen 127.0.0.1:$NGINX_COPY_PORT;
        sendfile off;
        output_buffers 2 512k;
        location /files/ { alias $pack/; }
    }
}
EOF
nginx -p "$work/nginx" -c "$work/nginx/nginx.conf"

cat > "$work/version.lua" <<EOF
wrk.method = "POST"
wrk.body = '{"os":"android"}'
wrk.headers["Content-Type"] = "application/json; charset=UTF-8"
wrk.headers["x-api-key"] = "$KEY"
EOF

service="http://127.0.0.1:$SERVICE_PORT"
for _ in $(seq 1 100); do
    curl -s -o /dev/null -X POST -H "x-api-key: $KEY" -d '{"os":"android"}' "$service/api/version" && break
    sleep 0.1
done
status=$(curl -s -o /dev/null -w '%{http_code}' -X POST -H "x-api-key: $KEY" -d '{"os":"android"}' "$service/api/version")
[[ "$status" == 200 ]] || { echo "service did not answer (status $status)"; cat "$work/service.log"; exit 1; }
for url in "$service$bundle_path" "http://127.0.0.1:$NGINX_PORT/files/Android/sticker" \
           "http://127.0.0.1:$NGINX_COPY_PORT/files/Android/sticker"; do
    size=$(curl -s -o /dev/null -w '%{size_download}' "$url")
    [[ "$size" == "$bundle_bytes" ]] || { echo "$url gave $size bytes, expected $bundle_bytes"; exit 1; }
done

# One bounded wrk run; prints requests per second, fails on any non-2xx answer or socket error.
wrk_rate() {
    local out
    out=$(timeout $((RUN_SECONDS + 30)) wrk -t"$WRK_THREADS" -c"$WRK_CONNECTIONS" -d"${RUN_SECONDS}s" -s "$work/version.lua" "$1")
    if grep -qE "Non-2xx|Socket errors" <<<"$out"; then
        echo "wrk reported errors for $1:" >&2
        echo "$out" >&2
        return 1
    fi
    awk '/^Requests\/sec:/ { print $2 }' <<<"$out"
}

dl_rate() {
    local path=/files/Android/sticker
    [[ "$1" == "$SERVICE_PORT" ]] && path=$bundle_path
    timeout $((RUN_SECONDS + 30)) "$work/dlbench" 127.0.0.1 "$1" "$path" "$RUN_SECONDS" "$2" | awk '{ print $1 }'
}

median() { tr ' ' '\n' <<<"$*" | grep -v '^$' | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
gbs() { awk -v x="$1" 'BEGIN { printf "%.2f", x / 1e9 }'; }

echo "== warming up"
wrk_rate "$service/api/version" >/dev/null
wrk_rate "$service/bench/bare" >/dev/null
dl_rate "$SERVICE_PORT" 1 >/dev/null
dl_rate "$NGINX_PORT" 1 >/dev/null

echo "== request rate: $ROUNDS rounds of ${RUN_SECONDS}s, wrk -t$WRK_THREADS -c$WRK_CONNECTIONS"
version_rates=""; bare_rates=""
for round in $(seq 1 "$ROUNDS"); do
    v=$(wrk_rate "$service/api/version")
    b=$(wrk_rate "$service/bench/bare")
    printf '  round %d: api/version %10.0f/s   bare %10.0f/s\n' "$round" "$v" "$b"
    version_rates="$version_rates $v"; bare_rates="$bare_rates $b"
done

echo "== download rate of a $BUNDLE_MB MiB bundle: $ROUNDS rounds of ${RUN_SECONDS}s"
declare -A dl
for connections in 1 4; do
    for round in $(seq 1 "$ROUNDS"); do
        k=$(dl_rate "$SERVICE_PORT" "$connections")
        n=$(dl_rate "$NGINX_PORT" "$connections")
        c=$(dl_rate "$NGINX_COPY_PORT" "$connections")
        printf '  %d connection(s), round %d: service %6.2f GB/s   nginx %6.2f GB/s   nginx without sendfile %6.2f GB/s\n' \
            "$connections" "$round" "$(gbs "$k")" "$(gbs "$n")" "$(gbs "$c")"
        dl[service$connections]="${dl[service$connections]:-} $k"
        dl[nginx$connections]="${dl[nginx$connections]:-} $n"
        dl[copy$connections]="${dl[copy$connections]:-} $c"
    done
done

v=$(median $version_rates); b=$(median $bare_rates)
echo
echo "== medians"
printf 'api/version          %10.0f requests/s (target >= 100000)\n' "$v"
printf 'bare endpoint        %10.0f requests/s\n' "$b"
printf 'version / bare       %10s (target >= 0.70)\n' "$(ratio "$v" "$b")"
for connections in 1 4; do
    k=$(median ${dl[service$connections]}); n=$(median ${dl[nginx$connections]}); c=$(median ${dl[copy$connections]})
    printf 'download, %d conn     service %s GB/s, nginx %s GB/s: ratio %s (target >= 0.80); nginx without sendfile %s GB/s: ratio %s\n' \
        "$connections" "$(gbs "$k")" "$(gbs "$n")" "$(ratio "$k" "$n")" "$(gbs "$c")" "$(ratio "$k" "$c")"
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg), cores: $(nproc)"
