#!/usr/bin/env bash
# Start stress: launches olvex-view many times, several at once, each under its own Xvfb on an
# explicit display number of its own, and counts the launches that end by a signal, and those
# that only got their window by starting themselves again (the app's log says so). Reports the
# cold-start times (process start to exit after its frames and screenshot) and the machine's load.
# With PER_DISPLAY=n each X server takes n launches one after another, as the end-to-end tests
# run theirs: each start comes right after the last one quit, while the server resets itself.
#
# Usage: bench/start/run.sh [launches=500] [at-once=8] [out-dir] [-- extra app arguments]
#   OLVEX_BIN=dir      take olvex-view from dir instead of building this checkout
#   DISPLAY_BASE=n     first display number (default 18000); launch i uses DISPLAY_BASE + i
#   KEEP_DUMPS=1       a crashing launch leaves a full core dump (createdump) in out-dir/dumps
#   XVFB_ARGS="..."    more arguments for each Xvfb (e.g. -noreset)
#   PER_DISPLAY=n      launches one after another on each X server (default 1)
# Each X server and its launches run in a network namespace of their own (its X server's abstract socket and, with
# -- --demo, the built-in service's port are its alone); needs Xvfb (apt-get install xvfb), unshare and root.
set -euo pipefail

launches="${1:-500}"
at_once="${2:-8}"
out="${3:-/tmp/olvex-bench-start}"
shift $(( $# < 3 ? $# : 3 ))
[ "${1:-}" = "--" ] && shift
extra=("$@")

repo="$(cd "$(dirname "$0")/../.." && pwd)"
if [ -z "${OLVEX_BIN:-}" ]; then
    dotnet build "$repo/src/Olvex.View.Desktop" -c Release -v quiet -nologo >/dev/null
    OLVEX_BIN="$repo/src/Olvex.View.Desktop/bin/Release/net10.0"
fi
export OLVEX_BIN out
export DISPLAY_BASE="${DISPLAY_BASE:-18000}"
export KEEP_DUMPS="${KEEP_DUMPS:-0}"
export XVFB_ARGS="${XVFB_ARGS:-}"
export PER_DISPLAY="${PER_DISPLAY:-1}"
export LAUNCHES="$launches"
export EXTRA_ARGS="${extra[*]:-}"

rm -rf "$out"
mkdir -p "$out/runs" "$out/dumps" "$out/xvfb"

# One X server on its own display number, and its PER_DISPLAY launches one after another.
serve() {
    local s="$1" display=$(( DISPLAY_BASE + $1 )) first=$(( $1 * PER_DISPLAY )) i
    local last=$(( first + PER_DISPLAY - 1 < LAUNCHES - 1 ? first + PER_DISPLAY - 1 : LAUNCHES - 1 ))
    if [ -e "/tmp/.X${display}-lock" ]; then
        for i in $(seq "$first" "$last"); do
            mkdir -p "$out/runs/$i"
            echo "$i skipped display-in-use 0 0" >"$out/runs/$i/result"
        done
        return
    fi
    # shellcheck disable=SC2086
    Xvfb ":$display" -screen 0 1920x1080x24 -nolisten tcp $XVFB_ARGS >"$out/xvfb/$s.log" 2>&1 &
    local xvfb=$!
    for _ in $(seq 1 200); do
        [ -S "/tmp/.X11-unix/X$display" ] && break
        kill -0 "$xvfb" 2>/dev/null || break
        sleep 0.05
    done
    for i in $(seq "$first" "$last"); do launch "$i" "$display"; done
    kill "$xvfb" 2>/dev/null || true
    wait "$xvfb" 2>/dev/null || true
}
export -f serve

# One launch on the display given, with a home of its own; the app run directly (no dotnet host
# in between, so its exit status is the app's own). Writes "index status signal milliseconds
# relaunched" to runs/i.
launch() {
    local i="$1" display="$2" dir="$out/runs/$1"
    mkdir -p "$dir/home"
    local dump_env=()
    if [ "$KEEP_DUMPS" = 1 ]; then
        dump_env=(DOTNET_DbgEnableMiniDump=1 DOTNET_DbgMiniDumpType=4 "DOTNET_DbgMiniDumpName=$out/dumps/core.$i.%p")
    fi
    local start end status=0
    start=$(date +%s%N)
    # shellcheck disable=SC2086
    env DISPLAY=":$display" HOME="$dir/home" XDG_CONFIG_HOME="$dir/home/config" XDG_DATA_HOME="$dir/home/data" \
        XDG_STATE_HOME="$dir/home/state" XDG_CACHE_HOME="$dir/home/cache" DBUS_SESSION_BUS_ADDRESS= "${dump_env[@]}" \
        "$OLVEX_BIN/olvex-view" --gallery --screenshot "$dir/shot.png" --frames 5 $EXTRA_ARGS \
        >"$dir/stdout" 2>"$dir/stderr" || status=$?
    end=$(date +%s%N)

    local signal=-
    if [ "$status" -gt 128 ]; then signal="$(kill -l $(( status - 128 )) 2>/dev/null || echo "?")"; fi
    local log="$dir/home/state/olvex-view/olvex-view.log" relaunched=0
    if [ -f "$log" ] && grep -q "Starting Olvex View again once" "$log"; then relaunched=1; fi
    echo "$i $status $signal $(( (end - start) / 1000000 )) $relaunched" >"$dir/result"
    # Keep what a failed launch said; drop the rest.
    if [ "$status" = 0 ] && [ "$relaunched" = 0 ]; then
        rm -rf "$dir/home" "$dir/shot.png"
    else
        cp "$log" "$dir/app.log" 2>/dev/null || true
    fi
}
export -f launch

loadavg() { cut -d' ' -f1-3 /proc/loadavg; }
load_start="$(loadavg)"
( while sleep 5; do cut -d' ' -f1 /proc/loadavg; done ) >"$out/load-samples" &
sampler=$!
trap 'kill $sampler 2>/dev/null || true' EXIT

began=$(date +%s)
seq 0 $(( (launches + PER_DISPLAY - 1) / PER_DISPLAY - 1 )) | xargs -P "$at_once" -I{} unshare -n bash -c 'ip link set lo up; serve {}'
took=$(( $(date +%s) - began ))
kill "$sampler" 2>/dev/null || true

cat "$out"/runs/*/result | sort -n >"$out/results"
{
    echo "olvex-view start stress: $launches launches, $at_once at a time, ${took} s, $(nproc) CPUs"
    echo "binary: $OLVEX_BIN${EXTRA_ARGS:+; extra arguments: $EXTRA_ARGS}${XVFB_ARGS:+; Xvfb arguments: $XVFB_ARGS}; launches per X server: $PER_DISPLAY"
    echo "load average at start: $load_start; at end: $(loadavg); 1-min samples every 5 s: $(sort -n "$out/load-samples" | awk '{a[NR]=$1} END {if (NR) printf "min %s median %s max %s", a[1], a[int((NR+1)/2)], a[NR]; else printf "none"}')"
    awk '{n++; if ($5 == 1) r++; if ($2 == "skipped") s++; else if ($3 != "-") sig[$3]++; else if ($2 != 0) bad[$2]++; else ok++}
         END {
             printf "exit 0: %d; skipped (display in use): %d; started again after a failed window start: %d\n", ok, s, r
             c = 0; for (k in sig) { printf "killed by SIG%s: %d\n", k, sig[k]; c += sig[k] }
             printf "exits by signal: %d of %d\n", c, n - s
             for (k in bad) printf "exit status %s: %d\n", k, bad[k]
         }' "$out/results"
    # Cold start over the launches that ended well.
    awk '$2 == 0 {print $4}' "$out/results" | sort -n | awk '
        function at(q,  k) { k = int(NR * q) + 1; return a[k > NR ? NR : k] }
        {a[NR] = $1}
        END {
            if (NR == 0) { print "cold start: no successful launch"; exit }
            printf "cold start to exit (ms, %d launches): min %d  p10 %d  p50 %d  p90 %d  p99 %d  max %d\n",
                NR, a[1], at(0.1), at(0.5), at(0.9), at(0.99), a[NR]
        }'
    awk '$3 != "-" || $5 == 1 || ($2 != 0 && $2 != "skipped") {print "  launch " $1 ": status " $2 " " $3 " after " $4 " ms" ($5 == 1 ? ", started again" : "")}' "$out/results"
} | tee "$out/report.txt"
