#!/usr/bin/env bash
# The deployment of docs/scaling.md on this machine, on loopback only: an S3-compatible object
# store (tools/s3), a pack published to it with `content publish`, two service instances over
# that bucket, and nginx as the load balancer in front of them and as the caching proxy in front
# of the bucket. Every listener takes a free port.
#
#   deploy/try-local.sh [--pack DIR] [--dir DIR]
#
# --pack DIR  a built pack to publish (default: the sample pack, built here)
# --dir DIR   where everything keeps its files (default: a new temporary folder, removed at the end)
#
# Prints what it started as NAME=VALUE lines, then "ready", and runs until its standard input
# closes (Ctrl-D) or it is interrupted; then it stops everything it started. Try it with
#   content starts "$service"          (dotnet content/bin/Release/net10.0/Pictavo.Content.dll)
# or the application: app/bin/Release/net10.0/Pictavo --service-url "$service" (remembered until
# "--service-url default").
#
# PICTAVO_BIN may name a folder holding Pictavo.ContentService.dll and Pictavo.Content.dll already
# built; otherwise both are built in Release.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/.." && pwd)
pack=""
dir=""
while [[ $# -gt 0 ]]; do
    case "$1" in
        --pack) pack=$(cd "$2" && pwd); shift 2 ;;
        --dir) mkdir -p "$2"; dir=$(cd "$2" && pwd); shift 2 ;;
        *) echo "usage: $0 [--pack DIR] [--dir DIR]" >&2; exit 2 ;;
    esac
done
keep_dir=1
if [[ -z "$dir" ]]; then
    dir=$(mktemp -d /tmp/pictavo-recipe.XXXXXX)
    keep_dir=0
fi

for tool in node nginx dotnet; do
    command -v "$tool" >/dev/null || { echo "$tool is missing (Debian: apt-get install nodejs nginx; .NET 10 SDK)" >&2; exit 1; }
done
if [[ ! -d "$repo/tools/s3/node_modules/s3rver" ]]; then
    npm ci --prefix "$repo/tools/s3" --no-audit --no-fund --loglevel=error
fi

pids=()
store_in=""
cleanup() {
    local status=$?
    trap - EXIT INT TERM
    if [[ -f "$dir/nginx.pid" ]]; then kill "$(cat "$dir/nginx.pid")" 2>/dev/null || true; fi
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
    [[ -n "$store_in" ]] && exec 7>&- || true
    if [[ $keep_dir == 0 ]]; then rm -rf "$dir"; fi
    exit "$status"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# A port nobody listens on now (a race with other programs is possible but unlikely on loopback).
free_port() {
    node -e "const s = require('net').createServer().listen(0, '127.0.0.1', () => { console.log(s.address().port); s.close(); });"
}

# The status of a GET, 0 when nothing answers.
status_of() {
    node -e "require('http').get(process.argv[1], r => { console.log(r.statusCode); r.resume(); }).on('error', () => console.log(0));" "$1"
}

# Waits until a file holds a line matching a pattern; prints the match.
wait_for_line() {
    local file=$1 pattern=$2 what=$3
    for _ in $(seq 1 300); do
        if [[ -f "$file" ]] && grep -m1 -oE "$pattern" "$file"; then return 0; fi
        sleep 0.1
    done
    echo "$what did not start; its log:" >&2
    cat "$file" >&2 || true
    return 1
}

bin=${PICTAVO_BIN:-}
if [[ -z "$bin" ]]; then
    dotnet build "$repo/service_host" -c Release -v quiet -nologo >/dev/null
    dotnet build "$repo/content" -c Release -v quiet -nologo >/dev/null
    service_dll="$repo/service_host/bin/Release/net10.0/Pictavo.ContentService.dll"
    content_dll="$repo/content/bin/Release/net10.0/Pictavo.Content.dll"
else
    service_dll="$bin/Pictavo.ContentService.dll"
    content_dll="$bin/Pictavo.Content.dll"
fi

bucket=pictavo-content
# The test store checks signatures against its documented test pair.
export AWS_ACCESS_KEY_ID=S3RVER AWS_SECRET_ACCESS_KEY=S3RVER

# 1. The object store; it stops when its standard input (held open here) closes.
mkdir -p "$dir/store"
store_in="$dir/store.in"
rm -f "$store_in"
mkfifo "$store_in"
node "$repo/tools/s3/start.js" "$dir/store" "$bucket" <"$store_in" >"$dir/store.port" 2>"$dir/store.log" &
pids+=($!)
store_pid=$!
exec 7>"$store_in"
store_port=$(wait_for_line "$dir/store.port" '^[0-9]+$' "the object store")
store="http://127.0.0.1:$store_port"

# 2. The pack, published.
if [[ -z "$pack" ]]; then
    pack="$dir/pack"
    dotnet "$content_dll" sample "$pack" >/dev/null
fi
dotnet "$content_dll" publish "$pack" "s3://$bucket" --endpoint "$store" >"$dir/publish.log"

# 3. Two instances behind the load balancer's address, handing out the cache's addresses.
lb_port=$(free_port)
cdn_port=$(free_port)
service="http://127.0.0.1:$lb_port"
downloads="http://127.0.0.1:$cdn_port/$bucket/"
instances=()
for n in 1 2; do
    dotnet "$service_dll" --store "s3://$bucket" --store-endpoint "$store" --download-base "$downloads" \
        --public-url "$service" --urls "http://127.0.0.1:0" --metrics-url "http://127.0.0.1:0" >"$dir/instance$n.log" 2>&1 &
    pids+=($!)
    echo "instance${n}_pid=$!"
done
for n in 1 2; do
    api=$(wait_for_line "$dir/instance$n.log" 'Now listening on: http://127\.0\.0\.1:[0-9]+' "instance $n" | sed 's/.*: //')
    metrics=$(grep -m1 -oE 'Metrics on http://[0-9.:]+/metrics' "$dir/instance$n.log" | sed 's/Metrics on //')
    instances+=("${api#http://}")
    echo "instance$n=$api"
    echo "instance${n}_metrics=$metrics"
done

# 4. nginx: the load balancer and the download cache, from the configurations beside this script.
mkdir -p "$dir/nginx/cache" "$dir/nginx/temp"
fill() {
    sed -e "s|@LB_ADDRESS@|127.0.0.1:$lb_port|g" -e "s|@CDN_ADDRESS@|127.0.0.1:$cdn_port|g" \
        -e "s|@INSTANCE1@|${instances[0]}|g" -e "s|@INSTANCE2@|${instances[1]}|g" \
        -e "s|@STORE_ADDRESS@|127.0.0.1:$store_port|g" -e "s|@STORE_HOST@|127.0.0.1:$store_port|g" \
        -e "s|@BUCKET_PATTERN@|${bucket//./\\\\.}|g" -e "s|@BUCKET@|$bucket|g" -e "s|@CACHE_DIR@|$dir/nginx/cache|g" "$1"
}
fill "$here/nginx/load-balancer.conf" >"$dir/nginx/load-balancer.conf"
fill "$here/nginx/download-cache.conf" >"$dir/nginx/download-cache.conf"
{
    # As root, the workers would otherwise run as a user that cannot enter this folder.
    [[ $(id -u) == 0 ]] && echo "user root;"
    cat <<NGINX
daemon off;
worker_processes 4;
pid $dir/nginx.pid;
error_log $dir/nginx/error.log warn;
events { worker_connections 4096; }
http {
    access_log off;
    client_body_temp_path $dir/nginx/temp/body;
    proxy_temp_path $dir/nginx/temp/proxy;
    fastcgi_temp_path $dir/nginx/temp/fastcgi;
    uwsgi_temp_path $dir/nginx/temp/uwsgi;
    scgi_temp_path $dir/nginx/temp/scgi;
    include $dir/nginx/load-balancer.conf;
    include $dir/nginx/download-cache.conf;
}
NGINX
} >"$dir/nginx/nginx.conf"
nginx -t -q -p "$dir/nginx" -c "$dir/nginx/nginx.conf"
nginx -p "$dir/nginx" -c "$dir/nginx/nginx.conf" 2>>"$dir/nginx/error.log" &
pids+=($!)
nginx_pid=$!
for address in "$service/" "$downloads"; do
    for _ in $(seq 1 100); do
        [[ $(status_of "$address") != 0 ]] && break
        sleep 0.1
    done
done
for instance in "${instances[@]}"; do
    for _ in $(seq 1 100); do
        [[ $(status_of "http://$instance/readyz") == 200 ]] && break
        sleep 0.1
    done
done

echo "store=$store"
echo "store_pid=$store_pid"
echo "bucket=$bucket"
echo "service=$service"
echo "downloads=$downloads"
echo "nginx_pid=$nginx_pid"
echo "dir=$dir"
echo "ready"

# Until the standard input closes.
cat >/dev/null || true
