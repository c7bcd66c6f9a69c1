#!/usr/bin/env bash
# Loopback throughput and p99 of /v2/projects and of sign-in: one instance on SQLite, one on
# PostgreSQL, two on one PostgreSQL (the load split evenly over both, as a balancer would).
# Starts its own throw-away PostgreSQL cluster (Debian's initdb and pg_ctl; as "nobody" when run
# as root) and removes it afterwards.
# Usage: bench/service/engines.sh [duration-seconds] ["connection counts"]   e.g. engines.sh 10 "64 256"
# Needs wrk, curl, sqlite3 and the postgresql package.
set -euo pipefail

duration="${1:-10}"
connection_counts="${2:-64 256}"
repo="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d /tmp/olvex-engines-bench.XXXXXX)"
password="bench-password-1"
pids=()
declare -A certificate_of

command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install -y wrk)" >&2; exit 1; }
pg_bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
[ -x "$pg_bin/initdb" ] || { echo "PostgreSQL is not installed (apt-get install -y postgresql)" >&2; exit 1; }

as_cluster_owner() { if [ "$(id -u)" -eq 0 ]; then runuser -u nobody -- "$@"; else "$@"; fi; }
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

cleanup() {
    for pid in "${pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
    for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
    [ -d "$work/pg/data" ] && as_cluster_owner "$pg_bin/pg_ctl" -D "$work/pg/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$work"
}
trap cleanup EXIT

dotnet build "$repo/src/Olvex.View.Service" -c Release -v quiet -nologo >/dev/null
binary="$repo/src/Olvex.View.Service/bin/Release/net10.0/olvex-view-service"

# The cluster: durable defaults (fsync and synchronous commit on), like the SQLite file.
chmod 711 "$work"   # the cluster owner must reach its folder inside
mkdir -p "$work/pg" && chmod 700 "$work/pg"
pg_password="$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')"
printf '%s\n' "$pg_password" > "$work/pg/password"
[ "$(id -u)" -eq 0 ] && chown -R nobody: "$work/pg"
as_cluster_owner "$pg_bin/initdb" -D "$work/pg/data" -U olvex --auth=scram-sha-256 --pwfile="$work/pg/password" -E UTF8 --no-locale >/dev/null
rm -f "$work/pg/password"
pg_port="$(free_port)"
as_cluster_owner "$pg_bin/pg_ctl" -D "$work/pg/data" -l "$work/pg/server.log" -w \
    -o "-p $pg_port -c listen_addresses=127.0.0.1 -c unix_socket_directories=$work/pg -c max_connections=600" start >/dev/null
database() { echo "Host=127.0.0.1;Port=$pg_port;Username=olvex;Password=$pg_password;Database=$1;Maximum Pool Size=100"; }
for name in olvex_one olvex_two; do
    PGPASSWORD="$pg_password" "$pg_bin/createdb" -h 127.0.0.1 -p "$pg_port" -U olvex "$name"
done
signing_key="$(head -c 32 /dev/urandom | base64)"

# start NAME DATABASE: one instance in its own data folder on a free port; sets $started to its base address.
start() {
    local name="$1" db="$2" port
    port="$(free_port)"
    mkdir -p "$work/$name"
    # Limits raised so that one account signing in from one address at full speed is not refused:
    # this measures throughput, not the limiter's refusals (an attempt counts until its password is checked).
    OLVEX_Service__SignInFailuresPerAddress=1000000000 OLVEX_Service__SignInFailuresPerAccount=1000000000 \
    OLVEX_Service__SignInFailuresPerAccountPerHour=1000000000 \
    OLVEX_Service__DemoPassword="$password" OLVEX_Service__RequestLogging=false \
    OLVEX_Service__Database="$db" OLVEX_Service__ImageSigningKey="$signing_key" OLVEX_Service__ImageDirectory="$work/images" \
        "$binary" --data "$work/$name" --urls "https://127.0.0.1:$port" >"$work/$name.log" 2>&1 &
    pids+=($!)
    for _ in $(seq 1 150); do
        [ -f "$work/$name/service-cert.pem" ] && curl -s --cacert "$work/$name/service-cert.pem" "https://127.0.0.1:$port/lookup?id=1" >/dev/null && break
        sleep 0.2
    done
    started="https://127.0.0.1:$port"
    certificate_of[$started]="$work/$name/service-cert.pem"
}

json="{\"Email\":\"demo@olvex.example\",\"Password\":\"${password}\",\"RememberMe\":true,\"DeviceId\":\"bench\",\"DeviceName\":\"bench\"}"
body="$(printf '%s' "$json" | sed -e 's/{/%7b/g' -e 's/}/%7d/g' -e 's/"/%22/g' -e 's/:/%3a/g' -e 's/,/%2c/g' -e 's/@/%40/g')"
cat > "$work/signin-one.lua" <<EOF
wrk.method = "POST"
wrk.body = "$body"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
EOF
# Sign-ins spread over the accounts bench1..bench100 (see add_accounts), all with the demo password.
cat > "$work/signin.lua" <<EOF
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
local before, after = "${body%%demo*}", "${body#*demo}"
request = function() return wrk.format(nil, nil, nil, before .. "bench" .. math.random(1, 100) .. after) end
EOF

# 100 more accounts in the demo organisation with the demo account's password hash, so that
# sign-ins spread over accounts as an organisation's do (one account's sign-ins run one at a time).
accounts_sql="WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 100)
INSERT INTO users (id, organisation_id, email, display_name, password_hash)
SELECT 1000 + n.i, u.organisation_id, 'bench' || n.i || '@olvex.example', 'Bench', u.password_hash
FROM n, users u WHERE u.email = 'demo@olvex.example'"
add_accounts() {
    if [ -z "$2" ]; then sqlite3 "$work/$1/service.db" "$accounts_sql"
    else PGPASSWORD="$pg_password" "$pg_bin/psql" -q -h 127.0.0.1 -p "$pg_port" -U olvex -d "$2" -c "$accounts_sql" >/dev/null; fi
}

token_of() {
    curl -s --fail --cacert "${certificate_of[$1]}" -X POST -H 'Content-Type: application/x-www-form-urlencoded' --data-binary "$body" "$1/v2/signin"
}

# run CONNECTIONS ROUTE BASE...: wrk against every base at once, the connections split evenly;
# prints the summed requests per second, the worst p99 and any errors.
run() {
    local connections="$1" route="$2"; shift 2
    local share=$((connections / $#)) outs=() waiting=() i=0
    for base in "$@"; do
        local out="$work/wrk.$i"; outs+=("$out")
        if [ "$route" != projects ]; then
            wrk -t2 -c"$share" -d"${duration}s" --latency -s "$work/$route.lua" "$base/v2/signin" >"$out" &
        else
            wrk -t2 -c"$share" -d"${duration}s" --latency -H "Authorization: Bearer $(token_of "$base")" "$base/v2/projects" >"$out" &
        fi
        waiting+=($!)
        i=$((i + 1))
    done
    wait "${waiting[@]}"
    grep -L "Requests/sec" "${outs[@]}" | xargs -r cat >&2
    cat "${outs[@]}" | awk '
        /Requests\/sec/ { rps += $2 }
        $1 == "99%" { v = $2; ms = v + 0; if (v ~ /us$/) ms /= 1000; else if (v ~ /[^m]s$/) ms *= 1000; if (ms > worst) worst = ms }
        /Non-2xx|Socket errors/ { errors = errors " " $0 }
        END { if (rps == 0) errors = errors " (no answers counted; see the wrk output above)"
              printf "%10.0f req/s   p99 %8.1f ms  %s\n", rps, worst, errors }'
}

echo "duration=${duration}s cores=$(nproc) connections: ${connection_counts} load: $(cut -d' ' -f1-3 /proc/loadavg)"
start sqlite ""; sqlite="$started"
start pg-one "$(database olvex_one)"; pg_one="$started"
start pg-two-a "$(database olvex_two)"; pg_a="$started"
start pg-two-b "$(database olvex_two)"; pg_b="$started"
add_accounts sqlite ""; add_accounts pg-one olvex_one; add_accounts pg-two-a olvex_two
# projects: /v2/projects with one token; signin: 100 accounts; signin-one: the demo account alone.
for route in projects signin signin-one; do
    for connections in $connection_counts; do
        printf '%-10s c=%-4s SQLite, one instance       ' "$route" "$connections"; run "$connections" "$route" "$sqlite"
        printf '%-10s c=%-4s PostgreSQL, one instance   ' "$route" "$connections"; run "$connections" "$route" "$pg_one"
        printf '%-10s c=%-4s PostgreSQL, two instances  ' "$route" "$connections"; run "$connections" "$route" "$pg_a" "$pg_b"
    done
done
