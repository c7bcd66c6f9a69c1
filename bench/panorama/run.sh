#!/usr/bin/env bash
# Panorama timings: decode (ours vs libjpeg-turbo's tjbench), upload, first frame, frame times,
# the reference service's panoramas end to end, memory over 20 views.
# Needs xvfb-run and tjbench (apt-get install xvfb xauth libjpeg-turbo-progs).
set -euo pipefail
cd "$(dirname "$0")"
out="${1:-/tmp/olvex-bench-panorama}"
mkdir -p "$out"
dotnet build -c Release -v q . >/dev/null
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet bin/Release/net10.0/Olvex.Bench.Panorama.dll "$out" | tee "$out/report.txt"
if command -v tjbench >/dev/null; then
  for f in "$out"/pano-*.jpg "$out"/service-*.jpg; do
    size="$(basename "$f" .jpg)"; size="${size#pano-}"
    # -rgbx decodes to four bytes a pixel like our RGBA; three seconds of iterations.
    fps="$(tjbench "$f" -rgbx -benchtime 3 -warmup 1 2>&1 | awk '/Decompress/ && /Frame rate/ {print $(NF - 1); exit}')"
    ours="$(awk -v s="$size" '$1 == "decode" && $2 == s {for (i = 1; i <= NF; i++) if ($i == "median") {print $(i + 1); exit}}' "$out/report.txt")"
    awk -v s="$size" -v fps="$fps" -v ours="$ours" 'BEGIN {t = 1000 / fps; printf "tjbench %s: %.1f ms a decode; ours (with the mip chain) %.1f ms = %.2fx\n", s, t, ours, ours / t}'
  done
fi
