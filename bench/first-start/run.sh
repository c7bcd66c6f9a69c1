#!/bin/bash
# A first-ever start (empty home, so the driver's shader cache is empty) opened with the demo's
# public QR link (the first public view code of the demo's data unless --link says), signed in after a pause, the linked view to full resolution; the frame trace of
# each run and its ticks over 33 ms after the first frame. Programs run in turns.
#   bench/first-start/run.sh OUT [--runs N] [--wait SECONDS] [--vr] [--browse] [--data DEMO-DATA] [--link LINK] name=PROGRAM ...
# --browse: no link; after signing in, the first project's first view is opened.
# --vr: once the view is at full resolution, turn stereo VR on (its first frames count too).
# --data: a demo data folder made earlier (--demo --data DIR), copied for each run; default: made once in OUT/data.
# Needs root (a private network namespace a run), xvfb-run and python3.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$1; shift
runs=3; wait=3; link=; data=; modes=; apps=()
while [ $# -gt 0 ]; do
  case $1 in
    --runs) runs=$2; shift 2 ;;
    --wait) wait=$2; shift 2 ;;
    --link) link=$2; shift 2 ;;
    --data) data=$2; shift 2 ;;
    --vr) modes="$modes vr"; shift ;;
    --browse) modes="$modes browse"; link=none; shift ;;
    *=*) apps+=("$1"); shift ;;
    *) echo "unknown argument $1" >&2; exit 2 ;;
  esac
done
[ ${#apps[@]} -gt 0 ] || { echo "name=PROGRAM expected" >&2; exit 2; }
mkdir -p "$out"; out=$(cd "$out" && pwd)

one() { # program home trace link wait drive data vr
  unshare -n bash -s "$@" <<'INNER'
set -e
ip link set lo up
app=$1 h=$2 trace=$3 link=$4 wait=$5 drive=$6 data=$7 modes=${8:-}
[ "$link" = none ] && link=
export HOME=$h XDG_CONFIG_HOME=$h/config XDG_DATA_HOME=$h/data XDG_STATE_HOME=$h/state XDG_CACHE_HOME=$h/cache XDG_RUNTIME_DIR=$h
unset DBUS_SESSION_BUS_ADDRESS
mkdir -p "$h"; cp -r "$data" "$h/svcdata"
export OLVEX_FRAME_TRACE=$trace
xvfb-run -a -s "-screen 0 1920x1080x24" bash -c "'$app' --demo --data '$h/svcdata' --automation '$h/auto.sock' --width 1280 --height 720 $link > '$h/app.log' 2>&1 &
python3 '$drive' '$h/auto.sock' '$h/svcdata/demo-password.txt' $wait $modes > '$h/drive.log' 2>&1; wait"
INNER
}

# The demo's data, made once by the first program, so every run starts from the same service.
if [ -n "$data" ]; then
  rm -rf "$out/data"; cp -r "$data" "$out/data"
fi
if [ ! -f "$out/data/demo-password.txt" ]; then
  first=${apps[0]#*=}
  rm -rf "$out/prep"; mkdir -p "$out/prep"
  unshare -n bash -c "ip link set lo up; export HOME='$out/prep' XDG_CONFIG_HOME='$out/prep/config' XDG_DATA_HOME='$out/prep/data' XDG_STATE_HOME='$out/prep/state' XDG_CACHE_HOME='$out/prep/cache'; unset DBUS_SESSION_BUS_ADDRESS; xvfb-run -a -s '-screen 0 1280x800x24' timeout 60 '$first' --demo --data '$out/data' --screenshot '$out/prep/first.png' --frames 2 >/dev/null 2>&1 || true"
  [ -f "$out/data/demo-password.txt" ] || { echo "the demo's data was not made" >&2; exit 1; }
fi

if [ -z "$link" ]; then
  slug=$(python3 -c "import sqlite3, sys; print(sqlite3.connect(sys.argv[1]).execute(\"select slug from qr_codes where resource_type = 'view' and access_level = 'public' order by resource_id limit 1\").fetchone()[0])" "$out/data/service.db")
  link=olvex-view:q/$slug
fi
echo "link $link" | tee -a "$out/summary.txt"

for i in $(seq 1 "$runs"); do
  for pair in "${apps[@]}"; do
    name=${pair%%=*} app=${pair#*=}
    h="$out/$name-$i"; rm -rf "$h"
    one "$app" "$h" "$h.trace" "$link" "$wait" "$here/drive.py" "$out/data" "$modes"
    python3 "$here/ticks.py" "$h.trace" | tee -a "$out/summary.txt"
  done
done
