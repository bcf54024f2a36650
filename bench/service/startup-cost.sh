#!/usr/bin/env bash
# What one application start-up costs the content service and the download host, on the sample
# pack: the requests of a first start (connect, versions, three catalogues, three shared bundles)
# and of a later start with everything cached (connect, versions), with the bytes each moves on
# the wire (request and answer, headers included), plus what one character bundle adds when the
# composer first places it. Then the request rate of one service instance for the two endpoints
# every start calls (wrk, if installed). Talks to 127.0.0.1 only.
set -euo pipefail

SERVICE_PORT=${SERVICE_PORT:-18495}
KEY=${PICTAVO_API_KEY:-Qw7rTn2pLx9vBd4e}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=$(mktemp -d /tmp/pictavo-startup-cost.XXXXXX)
service_pid=""
cleanup() {
    [[ -n "$service_pid" ]] && kill "$service_pid" 2>/dev/null && wait "$service_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

dotnet run --project "$repo/content" -c Release -v quiet -- sample "$work/pack" >/dev/null
dotnet build "$repo/service_host" -c Release -v quiet -nologo >/dev/null
dotnet "$repo/service_host/bin/Release/net10.0/Pictavo.ContentService.dll" --content "$work/pack" \
    --urls "http://127.0.0.1:$SERVICE_PORT" >"$work/service.log" 2>&1 &
service_pid=$!
service="http://127.0.0.1:$SERVICE_PORT"
for _ in $(seq 1 100); do curl -s -o /dev/null "$service/" && break; sleep 0.1; done

hash() { if [[ ${#1} == 32 ]]; then echo "${1,,}"; else printf '%s' "$1" | sha256sum | cut -c1-32; fi; }
member() { sed -E "s/.*\"$1\":\"([^\"]*)\".*/\1/" "$work/pack/versions.json"; }

total_requests=0; total_bytes=0; body_bytes=0
# One request as the application sends it; adds its wire bytes (request and answer) to the totals.
wire() {
    local out
    out=$(curl -s -o "$work/answer" -w '%{size_request} %{size_upload} %{size_header} %{size_download}' "$@")
    read -r req up head down <<<"$out"
    total_requests=$((total_requests + 1))
    total_bytes=$((total_bytes + req + up + head + down))
    body_bytes=$((body_bytes + down))
}
post() { wire -X POST -H "x-api-key: $KEY" -H 'Content-Type: application/json; charset=UTF-8' -d "$2" "$service/$1"; }
resource() {
    post api/resource/url "{\"os\":\"android\",\"path\":\"$1\"}"
    url=$(sed -E 's/.*"url":"([^"]*)".*/\1/' "$work/answer")
    wire "$url"
}
reset() { total_requests=0; total_bytes=0; body_bytes=0; }

start_common() {
    post api/connect '{"os":"android","app":"1.0.0"}'
    post api/version '{"os":"android"}'
}

reset
start_common
for c in asset_character.csv asset_sticker.csv asset_decoration.csv; do resource "$c"; done
resource "Android/charaicon?version=$(hash "$(member chara)")"
resource "Android/sticker?version=$(hash "$(member sticker)")"
resource "Android/decoration?version=$(hash "$(member decoration)")"
first_requests=$total_requests; first_bytes=$total_bytes; first_files=$body_bytes

reset
start_common
cached_requests=$total_requests; cached_bytes=$total_bytes

reset
character=$(awk -F, 'NR == 2 { print $6 "," $8 }' "$work/pack/asset_character.csv")
resource "Android/${character%%,*}?version=$(hash "${character#*,}")"
char_requests=$total_requests; char_bytes=$total_bytes

echo "== one start-up on the sample pack"
printf 'first start     %2d requests (%d to the service API), %9d bytes on the wire (%d of them files)\n' \
    "$first_requests" 8 "$first_bytes" "$first_files"
printf 'cached start    %2d requests, %9d bytes on the wire\n' "$cached_requests" "$cached_bytes"
printf 'a character     %2d requests, %9d bytes on the wire (%s, first time it is placed)\n' "$char_requests" "$char_bytes" "${character%%,*}"
du -b "$work/pack/Android"/* | sort -n | awk '{ n = split($2, p, "/"); printf "  bundle %-12s %9d bytes\n", p[n], $1 }'

if command -v wrk >/dev/null; then
    echo "== request rate of one instance (wrk -t8 -c256, 5 s each, median of 3)"
    cat >"$work/version.lua" <<LUA
wrk.method = "POST"
wrk.body = '{"os":"android"}'
wrk.headers["Content-Type"] = "application/json; charset=UTF-8"
wrk.headers["x-api-key"] = "$KEY"
LUA
    sed "s|wrk.body = .*|wrk.body = '{\"os\":\"android\",\"path\":\"Android/sticker?version=$(hash "$(member sticker)")\"}'|" \
        "$work/version.lua" >"$work/resource.lua"
    for endpoint in version resource/url; do
        script="$work/${endpoint%%/*}.lua"
        rates=""
        for _ in 1 2 3; do
            r=$(timeout 40 wrk -t8 -c256 -d5s -s "$script" "$service/api/$endpoint" | awk '/^Requests\/sec:/ { print $2 }')
            rates="$rates $r"
        done
        printf '  api/%-13s %s requests/s (runs:%s)\n' "$endpoint" "$(tr ' ' '\n' <<<"$rates" | grep -v '^$' | sort -g | sed -n 2p)" "$rates"
    done
    echo "load average: $(cut -d' ' -f1-3 /proc/loadavg), cores: $(nproc)"
fi
