#!/usr/bin/env bash
# Panorama timings through the app's own code and the real app in its own process: decode against
# libjpeg-turbo's tjbench (interleaved), a panorama arriving through the frame loop (first pixels,
# full resolution, longest frame), frame times plain and stereo at 1280x720 and 1920x1080, start,
# idle CPU and memory over 20 opened and closed 8192x4096 views, the ticks while a view grid's thumbnails arrive,
# the ticks and thumbnail times while the wheel goes through a project of 300 views, and memory while
# spoilt 8192x4096 panoramas fail to open one after another.
# Usage: bench/panorama/run.sh [OUT_DIR] [SECTIONS: decode arrival look process idle thumbnails wheel failed]
# Needs xvfb-run and tjbench (apt-get install xvfb xauth libjpeg-turbo-progs).
# Runs with the malloc setting the installed launchers give the app (scripts/package.sh: huge
# pages for large allocations); OLVEX_BENCH_PLAIN_MALLOC=1 leaves it out to compare.
# The wheel section runs 3 app processes for each thumbnail width; OLVEX_BENCH_WHEEL_WIDTHS=512
# and OLVEX_BENCH_WHEEL_RUNS=1 make it shorter.
set -euo pipefail
if [ -z "${OLVEX_BENCH_PLAIN_MALLOC:-}" ]; then
  export GLIBC_TUNABLES="${GLIBC_TUNABLES:+$GLIBC_TUNABLES:}glibc.malloc.hugetlb=1"
fi
cd "$(dirname "$0")"
out="${1:-/tmp/olvex-bench-panorama}"
shift || true
mkdir -p "$out"
dotnet build -c Release -v q . >/dev/null
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet bin/Release/net10.0/Olvex.Bench.Panorama.dll "$out" "$@" | tee "$out/report.txt"
