#!/usr/bin/env bash
# Panorama timings through the app's own code and the real app in its own process: decode against
# libjpeg-turbo's tjbench (interleaved), a panorama arriving through the frame loop (first pixels,
# full resolution, longest frame), frame times plain and stereo at 1280x720 and 1920x1080, start,
# idle CPU and memory over 20 opened and closed 8192x4096 views.
# Usage: bench/panorama/run.sh [OUT_DIR] [SECTIONS: decode arrival look process idle]
# Needs xvfb-run and tjbench (apt-get install xvfb xauth libjpeg-turbo-progs).
set -euo pipefail
cd "$(dirname "$0")"
out="${1:-/tmp/olvex-bench-panorama}"
shift || true
mkdir -p "$out"
dotnet build -c Release -v q . >/dev/null
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet bin/Release/net10.0/Olvex.Bench.Panorama.dll "$out" "$@" | tee "$out/report.txt"
