#!/usr/bin/env bash
# Starts through the deployment recipe (deploy/try-local.sh: two instances behind nginx, downloads
# from nginx's cache in front of the bucket) against one instance straight (downloads from the
# bucket itself) and one instance straight with downloads from the cache, at 64 concurrent
# clients: first and cached starts per second with p50/p99, and the ratios. Then what scraping
# /metrics once a second costs one instance's request rate: wrk on api/version with and without a
# scraper, and the CPU time of one scrape against the CPU time the instance spends per second at
# that load. Rounds alternate; medians of ROUNDS (3). Loopback only.
#
# Needs node, nginx, wrk, curl and the .NET SDK.
set -euo pipefail

ROUNDS=${ROUNDS:-3}
SECONDS_EACH=${SECONDS_EACH:-5}
CLIENTS=${CLIENTS:-64}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
work=$(mktemp -d /tmp/pictavo-recipe-bench.XXXXXX)
recipe_pid=""
straight_pid=""
cached_pid=""
cleanup() {
    [[ -n "$straight_pid" ]] && kill "$straight_pid" 2>/dev/null || true
    [[ -n "$cached_pid" ]] && kill "$cached_pid" 2>/dev/null || true
    exec 8>&- 2>/dev/null || true
    [[ -n "$recipe_pid" ]] && wait "$recipe_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$repo/service_host" -c Release -v quiet -nologo >/dev/null
dotnet build "$repo/content" -c Release -v quiet -nologo >/dev/null
content="$repo/content/bin/Release/net10.0/Pictavo.Content.dll"
service_dll="$repo/service_host/bin/Release/net10.0/Pictavo.ContentService.dll"

# The recipe runs until its standard input (held here on fd 8) closes.
mkfifo "$work/recipe.in"
bash "$repo/deploy/try-local.sh" --dir "$work/recipe" \
    <"$work/recipe.in" >"$work/recipe.out" 2>"$work/recipe.err" &
recipe_pid=$!
exec 8>"$work/recipe.in"
for _ in $(seq 1 600); do grep -q '^ready$' "$work/recipe.out" 2>/dev/null && break; sleep 0.2; done
grep -q '^ready$' "$work/recipe.out" || { cat "$work/recipe.err" >&2; exit 1; }
value() { sed -n "s/^$1=//p" "$work/recipe.out"; }
service=$(value service)
store=$(value store)
bucket=$(value bucket)

# One instance straight: its own address in the connect answer, downloads from the bucket; and one
# that hands out the cache's addresses.
start_instance() {
    AWS_ACCESS_KEY_ID=S3RVER AWS_SECRET_ACCESS_KEY=S3RVER dotnet "$service_dll" --store "s3://$bucket" --store-endpoint "$store" \
        --download-base "$2" --urls "http://127.0.0.1:0" --metrics-url "http://127.0.0.1:0" >"$work/$1.log" 2>&1 &
    echo $!
}
straight_pid=$(start_instance straight "$store/$bucket/")
cached_pid=$(start_instance straight-cache "$(value downloads)")
listening() {
    for _ in $(seq 1 300); do grep -q 'Now listening on' "$work/$1.log" && break; sleep 0.1; done
    grep 'Now listening on' "$work/$1.log" | grep -m1 -oE 'http://127\.0\.0\.1:[0-9]+'
}
straight=$(listening straight)
straight_cache=$(listening straight-cache)
straight_metrics=$(grep -m1 -oE 'http://[0-9.:]+/metrics' "$work/straight.log")

median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

# Prints "rate p50 p99" of one burst.
burst() {
    local line
    line=$(dotnet "$content" starts "$1" --clients "$CLIENTS" --seconds "$SECONDS_EACH" $2 | head -1)
    if ! grep -q ' 0 failed, 0 inconsistent' <<<"$line"; then echo "a burst had failed starts: $line" >&2; fi
    sed -E 's/.*\(([0-9]+) \/s\).*p50 ([0-9.]+) ms, p99 ([0-9.]+) ms.*/\1 \2 \3/' <<<"$line"
}

# Everything fetched once through each path before timing.
dotnet "$content" starts "$service" --clients 4 --seconds 1 >/dev/null
dotnet "$content" starts "$straight" --clients 4 --seconds 1 >/dev/null
dotnet "$content" starts "$straight_cache" --clients 4 --seconds 1 >/dev/null

declare -A rates p50s p99s
for _ in $(seq 1 "$ROUNDS"); do
    for kind in first cached; do
        flag=""; [[ $kind == cached ]] && flag="--cached"
        for target in recipe straight straight+cache; do
            url=$service; [[ $target == straight ]] && url=$straight; [[ $target == straight+cache ]] && url=$straight_cache
            read -r rate p50 p99 < <(burst "$url" "$flag")
            rates[$kind-$target]+=" $rate"; p50s[$kind-$target]+=" $p50"; p99s[$kind-$target]+=" $p99"
        done
    done
done

echo "== starts at $CLIENTS concurrent clients, ${SECONDS_EACH} s each, median of $ROUNDS"
for kind in first cached; do
    for target in recipe straight straight+cache; do
        printf '%-6s starts %-14s %7s /s  p50 %6s ms  p99 %6s ms   (runs:%s)\n' "$kind" "$target" \
            "$(median <<<"${rates[$kind-$target]}")" "$(median <<<"${p50s[$kind-$target]}")" "$(median <<<"${p99s[$kind-$target]}")" "${rates[$kind-$target]}"
    done
    awk -v a="$(median <<<"${rates[$kind-recipe]}")" -v b="$(median <<<"${rates[$kind-straight]}")" \
        -v k="$kind" 'BEGIN { printf "%s starts: recipe / one instance straight = %.2f\n", k, a / b }'
    awk -v a="$(median <<<"${rates[$kind-recipe]}")" -v b="$(median <<<"${rates[$kind-straight+cache]}")" \
        -v k="$kind" 'BEGIN { printf "%s starts: recipe / one instance straight, downloads from the cache = %.2f\n", k, a / b }'
done

# The request rate of the straight instance with and without a scraper once a second.
cat >"$work/version.lua" <<LUA
wrk.method = "POST"
wrk.body = '{"os":"android"}'
wrk.headers["Content-Type"] = "application/json; charset=UTF-8"
wrk.headers["x-api-key"] = "${PICTAVO_API_KEY:-Qw7rTn2pLx9vBd4e}"
LUA
scrape_seconds=$((SECONDS_EACH + 2))
without=""; with=""; scraped=0
for _ in $(seq 1 "$ROUNDS"); do
    r=$(timeout 60 wrk -t4 -c64 -d"${SECONDS_EACH}s" -s "$work/version.lua" "$straight/api/version" | awk '/^Requests\/sec:/ { print $2 }')
    without+=" $r"
    ( for _ in $(seq 1 "$scrape_seconds"); do curl -s -o /dev/null "$straight_metrics"; sleep 1; done ) &
    scraper=$!
    r=$(timeout 60 wrk -t4 -c64 -d"${SECONDS_EACH}s" -s "$work/version.lua" "$straight/api/version" | awk '/^Requests\/sec:/ { print $2 }')
    with+=" $r"
    wait "$scraper"
    scraped=$((scraped + scrape_seconds))
done
bytes=$(curl -s "$straight_metrics" | wc -c)

# CPU time (clock ticks) the straight instance has used so far.
ticks() { awk '{ print $14 + $15 }' "/proc/$straight_pid/stat"; }
hz=$(getconf CLK_TCK)
t0=$(ticks)
for _ in $(seq 1 500); do curl -s -o /dev/null "$straight_metrics"; done
scrape_ticks=$(( $(ticks) - t0 ))
t0=$(ticks)
timeout 60 wrk -t4 -c64 -d"${SECONDS_EACH}s" -s "$work/version.lua" "$straight/api/version" >/dev/null
load_ticks=$(( $(ticks) - t0 ))
echo "== api/version on one instance (wrk -t4 -c64, ${SECONDS_EACH} s), median of $ROUNDS"
printf 'without scraping   %10s requests/s (runs:%s)\n' "$(median <<<"$without")" "$without"
printf 'scraped once a s   %10s requests/s (runs:%s), %d scrapes of %d bytes\n' "$(median <<<"$with")" "$with" "$scraped" "$bytes"
awk -v a="$(median <<<"$with")" -v b="$(median <<<"$without")" 'BEGIN { printf "with / without scraping: ratio %.4f\n", a / b }'
awk -v s="$scrape_ticks" -v l="$load_ticks" -v hz="$hz" -v d="$SECONDS_EACH" \
    'BEGIN { printf "one scrape: %.2f ms of CPU; the instance at that load: %.2f CPU-s per s; scraping once a second: %.3f %% of it\n", s / 500 / hz * 1000, l / hz / d, (s / 500 / hz) / (l / hz / d) * 100 }'
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg), cores: $(nproc)"
