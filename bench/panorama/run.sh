#!/usr/bin/env bash
# Panorama timings: decode (ours vs libjpeg-turbo's tjbench), upload, first frame, frame times.
# Needs xvfb-run and tjbench (apt-get install xvfb xauth libjpeg-turbo-progs).
set -euo pipefail
cd "$(dirname "$0")"
out="${1:-/tmp/olvex-bench-panorama}"
mkdir -p "$out"
dotnet build -c Release -v q . >/dev/null
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet bin/Release/net10.0/Olvex.Bench.Panorama.dll "$out"
if command -v tjbench >/dev/null; then
  for f in "$out"/pano-*.jpg; do
    echo "tjbench $(basename "$f"):"
    # -rgbx decodes to four bytes a pixel like our RGBA; three seconds of iterations.
    tjbench "$f" -rgbx -benchtime 3 -warmup 1 2>&1 | grep -iE "Decomp|Dcomp" | head -4
  done
fi
