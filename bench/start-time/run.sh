#!/usr/bin/env bash
# Start time of olvex-view as a user starts it: from exec of the program to the first frame of the
# sign-in screen shown, and to the frame that shows the filled lists with a remembered session,
# read from the app's start trace (OLVEX_START_TRACE). Runs in a network namespace of its own
# (the reference service's port 5001 is its alone) on its own Xvfb; each home gets a session bus
# and an unlocked throw-away keyring of its own, up for the whole run as a desktop session's are.
#
# Usage: bench/start-time/run.sh OUT_DIR [options] NAME=PROGRAM...
#   PROGRAM is an olvex-view executable: the Release build's src/Olvex.View.Desktop/bin/Release/net10.0/olvex-view,
#   the package's program folder artifacts/package/olvex-view/olvex-view, or the installed /usr/bin/olvex-view.
#   Several programs run interleaved (one launch of each in turn).
#   --runs N            timed launches per case and program (default 7)
#   --cases a,b         signin-first, signin, signin-demo, lists-demo, lists-running (default all)
#   --cache warm|cold   cold: the program's files, the .NET runtime's and every library it maps are
#                       dropped from the page cache before each launch (default warm)
# The report is OUT_DIR/report.txt, each timed start's trace is in OUT_DIR/traces/, and
# OUT_DIR/homes/NAME/mapped-at-*.txt list the files a setup start of NAME had mapped by its first
# frame and by its filled lists (what a cold start reads).
# Needs root (unshare), Xvfb, dbus-daemon, gnome-keyring-daemon and secret-tool.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="${1:?usage: run.sh OUT_DIR [options] NAME=PROGRAM...}"
shift
mkdir -p "$out"
out="$(cd "$out" && pwd)"
dotnet build -c Release -v q -nologo "$here" >/dev/null
unshare -n bash -c 'ip link set lo up; exec "$@"' bench \
  xvfb-run -a -s "-screen 0 1920x1080x24 -nolisten tcp" dotnet "$here/bin/Release/net10.0/Olvex.Bench.StartTime.dll" "$out" "$@" \
  | tee "$out/report.txt"
