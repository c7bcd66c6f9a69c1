#!/usr/bin/env bash
# Builds the solution and runs every test project. Window tests need a display and the
# credential-store tests a session bus with an unlocked keyring: when none is there, this
# script starts its own (Xvfb, dbus-run-session, gnome-keyring) if those tools are installed.
# Ends with one line: "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."

if [ -z "${OLVEX_TEST_INNER:-}" ]; then
  export OLVEX_TEST_INNER=1
  if [ -z "${DBUS_SESSION_BUS_ADDRESS:-}" ] && command -v dbus-run-session >/dev/null 2>&1; then
    exec dbus-run-session -- bash "$0" "$@"
  fi
fi

if [ -n "${DBUS_SESSION_BUS_ADDRESS:-}" ] && command -v gnome-keyring-daemon >/dev/null 2>&1 && [ -z "${OLVEX_KEYRING_STARTED:-}" ]; then
  export OLVEX_KEYRING_STARTED=1
  # A throw-away keyring for this run, unlocked with a throw-away password.
  export XDG_DATA_HOME="${XDG_DATA_HOME:-$(mktemp -d)}"
  eval "$(printf 'olvex-test\n' | gnome-keyring-daemon --unlock --components=secrets 2>/dev/null)" || true
  eval "$(gnome-keyring-daemon --start --components=secrets 2>/dev/null)" || true
fi

if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1 && [ -z "${OLVEX_XVFB:-}" ]; then
  export OLVEX_XVFB=1
  exec xvfb-run -a -s "-screen 0 1920x1080x24" bash "$0" "$@"
fi

results=$(mktemp -d)
dotnet build Olvex.View.sln -c Release -nologo -v q 2>&1 | tail -n 30
build_rc=${PIPESTATUS[0]}
if [ "$build_rc" -ne 0 ]; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

rc=0
for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  echo "== $name"
  dotnet test "$proj" -c Release --no-build -nologo \
    --logger "trx;LogFileName=$results/$name.trx" --logger "console;verbosity=minimal" "$@" || rc=1
done

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$line" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  p=$(get passed); f=$(get failed); e=$(get error); t=$(get total); x=$(get executed)
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0} + ${e:-0}))
  skipped=$((skipped + ${t:-0} - ${x:-0}))
done
n_trx=$(ls "$results"/*.trx 2>/dev/null | wc -l)
n_proj=$(ls tests/*/*.csproj | wc -l)
if [ "$n_trx" -lt "$n_proj" ]; then
  failed=$((failed + n_proj - n_trx)); rc=1
fi
[ "$failed" -gt 0 ] && rc=1
echo "$passed passed, $failed failed, $skipped skipped"
exit $rc
