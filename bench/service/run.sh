#!/usr/bin/env bash
# Loopback throughput of the reference service: /v2/projects (JSON) and the image route (4096x2048 JPEG).
# Usage: bench/service/run.sh [duration-seconds] [connections]
# Needs wrk (Debian package "wrk") and curl.
set -euo pipefail

duration="${1:-15}"
connections="${2:-64}"
port="${BENCH_PORT:-5091}"
repo="$(cd "$(dirname "$0")/../.." && pwd)"
data="$(mktemp -d /tmp/olvex-service-bench.XXXXXX)"
base="https://127.0.0.1:${port}"
password="bench-password-1"

command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install -y wrk)" >&2; exit 1; }

dotnet build "$repo/src/Olvex.View.Service" -c Release -v quiet -nologo >/dev/null
binary="$repo/src/Olvex.View.Service/bin/Release/net10.0/olvex-view-service"

OLVEX_Service__DemoPassword="$password" OLVEX_Service__RequestLogging="${BENCH_REQUEST_LOGGING:-false}" \
    "$binary" --data "$data" --urls "$base" >"$data/service.log" 2>&1 &
service_pid=$!
cleanup() {
    kill -TERM "$service_pid" 2>/dev/null || true
    wait "$service_pid" 2>/dev/null || true
    rm -rf "$data"
}
trap cleanup EXIT

for _ in $(seq 1 100); do
    [ -f "$data/service-cert.pem" ] && curl -s --cacert "$data/service-cert.pem" "$base/lookup?id=1" >/dev/null && break
    sleep 0.2
done
curl_() { curl -s --fail --cacert "$data/service-cert.pem" "$@"; }

# The sign-in body is the percent-encoded JSON text.
json="{\"Email\":\"demo@olvex.example\",\"Password\":\"${password}\",\"RememberMe\":true,\"DeviceId\":\"bench\",\"DeviceName\":\"bench\"}"
body="$(printf '%s' "$json" | sed -e 's/{/%7b/g' -e 's/}/%7d/g' -e 's/"/%22/g' -e 's/:/%3a/g' -e 's/,/%2c/g' -e 's/@/%40/g')"
token="$(curl_ -X POST -H 'Content-Type: application/x-www-form-urlencoded' --data-binary "$body" "$base/v2/signin")"
auth="Authorization: Bearer ${token}"

view="$(curl_ -H "$auth" "$base/v1/view?id=10001")"
link="$(printf '%s' "$view" | grep -o '"fileLink":"[0-9a-f-]*"' | cut -d'"' -f4)"
workspace="$(printf '%s' "$view" | grep -o '"workspaceId":[0-9]*' | cut -d: -f2)"
image="$(curl_ -H "$auth" "$base/v2/image/${workspace}/views/${link}")"
size="$(curl_ -o /dev/null -w '%{size_download}' "$image")"   # first request generates and caches the JPEG

report() {
    local name="$1"; shift
    local out
    out="$(wrk -t4 -c"$connections" -d"${duration}s" --latency "$@")"
    local rps p99
    rps="$(printf '%s\n' "$out" | awk '/Requests\/sec/ {print $2}')"
    p99="$(printf '%s\n' "$out" | awk '$1 == "99%" {print $2}')"
    local errors
    errors="$(printf '%s\n' "$out" | awk '/Non-2xx|Socket errors/' | tr '\n' ' ')"
    printf '%-28s %10s req/s   p99 %8s   %s\n' "$name" "$rps" "$p99" "$errors"
}

echo "connections=${connections} duration=${duration}s cores=$(nproc) request-logging=${BENCH_REQUEST_LOGGING:-false}"
report "/v2/projects (JSON)" -H "$auth" "$base/v2/projects"
report "image route (${size} B JPEG)" "$image"
