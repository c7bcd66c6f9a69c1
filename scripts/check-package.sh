#!/usr/bin/env bash
# Builds the .deb, installs it on this machine (needs root and apt), and checks the installed app:
# olvex-view --version runs from PATH and prints the package's version, the desktop entry
# validates and names the link scheme, the icons are in the hicolor theme, and the command of
# the desktop entry opens the app's window (under Xvfb when there is no display). Then it runs the
# installed programs as a user would: olvex-view-service seeds a data folder, prints and writes
# its QR codes, adds a user, copies its database and serves; olvex-view signs in to that service,
# lists its projects and opens a view's QR link to the panorama at full resolution;
# olvex-view --register-links names the /usr/bin launcher as the link handler; and
# olvex-view --demo lists the projects of its embedded service, keeps a remembered session in the
# Secret Service (a throw-away gnome-keyring) and signs in with it at the next start (all driven
# through the app's automation channel by scripts/automation.py). A package built ahead of time
# (the default of scripts/package.sh) must hold native programs and no .NET assemblies. Removes the
# package again at the end unless KEEP_PACKAGE=1. Needs python3, dbus and gnome-keyring besides the
# package's own dependencies.
# Ends with "package check: passed" (exit 0) or "package check: failed" (exit 1).
set -uo pipefail
cd "$(dirname "$0")/.."
export DEBIAN_FRONTEND=noninteractive
work="$(mktemp -d)"
problems=0
fail() { echo "package check: $*"; problems=$((problems + 1)); }
finish() {
  if [ "${KEEP_PACKAGE:-0}" != 1 ] && dpkg-query -W olvex-view >/dev/null 2>&1; then
    apt-get purge -y -qq olvex-view >/dev/null 2>&1 || dpkg --purge olvex-view >/dev/null 2>&1
  fi
  rm -rf "$work"
  if [ "$problems" -eq 0 ]; then echo "package check: passed"; exit 0; fi
  echo "package check: failed"; exit 1
}
trap finish EXIT

started=$SECONDS
deb="$(bash scripts/package.sh "$work/out" | tail -n 1)"
echo "package check: the package (${OLVEX_PACKAGE_BUILD:-aot}) was built in $((SECONDS - started)) s"
if [ ! -f "$deb" ]; then fail "scripts/package.sh made no .deb"; exit; fi
want="$(dpkg-deb -f "$deb" Version)"

if ! apt-get install -y -qq --no-install-recommends "$deb" >"$work/install.log" 2>&1; then
  tail -n 20 "$work/install.log"
  fail "the .deb did not install"
  exit
fi

[ "$(command -v olvex-view)" = /usr/bin/olvex-view ] || fail "olvex-view on PATH is $(command -v olvex-view || echo nothing), not /usr/bin/olvex-view"
got="$(cd / && olvex-view --version 2>&1)"; rc=$?
[ "$rc" -eq 0 ] && [ "$got" = "olvex-view $want" ] || fail "olvex-view --version gave \"$got\" (exit $rc), expected \"olvex-view $want\""

entry=/usr/share/applications/olvex-view.desktop
if [ -f "$entry" ]; then
  desktop-file-validate "$entry" || fail "the desktop entry does not validate"
  grep -q '^MimeType=.*x-scheme-handler/olvex-view;' "$entry" || fail "the desktop entry does not take olvex-view: links"
else
  fail "$entry is missing"
fi
for size in 48 64 128 256 512; do
  icon="/usr/share/icons/hicolor/${size}x${size}/apps/olvex-view.png"
  file -b "$icon" 2>/dev/null | grep -q "PNG image data, $size x $size" || fail "$icon is not a ${size}x${size} PNG"
done

# The desktop entry's command, without its field codes, opens the window and draws the sign-in.
exec_line="$(sed -n 's/^Exec=//p' "$entry" 2>/dev/null | head -n 1 | sed 's/ %[uUfF]//g')"
if [ -n "$exec_line" ]; then
  home="$work/home"; mkdir -p "$home/run"; chmod 700 "$home/run"
  shot="$work/first-frame.png"
  read -r -a command <<<"$exec_line"
  run=(env HOME="$home" XDG_RUNTIME_DIR="$home/run" XDG_STATE_HOME="$home/state" XDG_DATA_HOME="$home/data"
       XDG_CONFIG_HOME="$home/config" "${command[@]}" --screenshot "$shot" --frames 5)
  if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x800x24" "${run[@]}"); fi
  (cd / && timeout 120 "${run[@]}") >"$work/run.log" 2>&1; rc=$?
  [ "$rc" -eq 0 ] || { tail -n 20 "$work/run.log"; fail "\"$exec_line\" did not run (exit $rc)"; }
  file -b "$shot" 2>/dev/null | grep -q 'PNG image data' || fail "\"$exec_line\" drew no window"
fi

# Built ahead of time: the programs are native and no JIT or assembly is left to load.
if [ "${OLVEX_PACKAGE_BUILD:-aot}" = aot ]; then
  for program in olvex-view olvex-view-service; do
    file -b "/usr/lib/olvex-view/$program" | grep -q '^ELF 64-bit LSB pie executable' || fail "/usr/lib/olvex-view/$program is not a native program"
  done
  leftovers="$(cd /usr/lib/olvex-view && ls -- *.dll libcoreclr.so libclrjit.so 2>/dev/null | head -n 3)"
  [ -z "$leftovers" ] || fail "the package built ahead of time still holds $leftovers"
  # On a processor without x86-64-v3's features the launchers run the x86-64-v2 programs: seen
  # here with a processor description that lacks AVX2 laid over /proc/cpuinfo (needs root).
  version_line="$(/usr/bin/olvex-view --version 2>&1 | head -n 1)"
  for program in olvex-view olvex-view-service; do
    file -b "/usr/lib/olvex-view/$program.x86-64-v2" | grep -q '^ELF 64-bit LSB pie executable' \
      || fail "/usr/lib/olvex-view/$program.x86-64-v2 is not a native program"
  done
  if [ "$(id -u)" -eq 0 ] && command -v unshare >/dev/null; then
    sed 's/ avx2 / /' /proc/cpuinfo >"$work/cpuinfo-v2"
    unshare -m sh -c "mount --bind '$work/cpuinfo-v2' /proc/cpuinfo && sh -x /usr/bin/olvex-view --version" >"$work/launch-v2.txt" 2>&1
    grep -q '^+ exec /usr/lib/olvex-view/olvex-view.x86-64-v2 --version' "$work/launch-v2.txt" \
      || { cat "$work/launch-v2.txt"; fail "the launcher did not choose the x86-64-v2 program without AVX2"; }
    grep -qxF "$version_line" "$work/launch-v2.txt" \
      || { cat "$work/launch-v2.txt"; fail "the x86-64-v2 program did not print the version the other one does"; }
    if grep -m 1 '^flags' /proc/cpuinfo | grep -qw avx2; then
      sh -x /usr/bin/olvex-view --version 2>&1 | grep -q '^+ exec /usr/lib/olvex-view/olvex-view --version' \
        || fail "the launcher did not choose the x86-64-v3 program on this processor with AVX2"
    fi
  fi
fi

# --register-links names the launcher the user ran, which picks the program for this processor,
# never the program under /usr/lib.
links_home="$work/links-home"
(cd / && env HOME="$links_home" XDG_DATA_HOME="$links_home/data" XDG_STATE_HOME="$links_home/state" \
  XDG_CONFIG_HOME="$links_home/config" XDG_CACHE_HOME="$links_home/cache" timeout 60 olvex-view --register-links) >"$work/links.txt" 2>&1 \
  || { tail -n 20 "$work/links.txt"; fail "olvex-view --register-links did not run"; }
links_exec="$(sed -n 's/^Exec=//p' "$links_home/data/applications/olvex-view.desktop" 2>/dev/null)"
[ "$links_exec" = '"/usr/bin/olvex-view" %u' ] || fail "olvex-view --register-links registered \"$links_exec\", not the launcher /usr/bin/olvex-view"

# The installed programs as a user runs them, each with a home of its own, the app under Xvfb when
# there is no display. The service listens on a free port; the demo's embedded one on port 5001.
# It ends in exec: run it in a subshell, "( user_run ... )", or in the background, where $! is then
# the pid of timeout, which hands a kill on to every process of the run.
user_run() {
  local home="$1"; shift
  mkdir -p "$home/run"; chmod 700 "$home/run"
  local run=(env -u DBUS_SESSION_BUS_ADDRESS HOME="$home" XDG_RUNTIME_DIR="$home/run" XDG_STATE_HOME="$home/state"
             XDG_DATA_HOME="$home/data" XDG_CONFIG_HOME="$home/config" XDG_CACHE_HOME="$home/cache" "$@")
  if [ -z "${DISPLAY:-}" ] && [ "$1" = olvex-view ]; then run=(xvfb-run -a -s "-screen 0 1280x800x24" "${run[@]}"); fi
  cd / && exec timeout 180 "${run[@]}"
}
drive() { python3 scripts/automation.py "$@" >>"$work/drive.log" 2>&1; }
wait_for_line() {  # FILE PATTERN SECONDS: prints the first line of FILE matching PATTERN, once it is there
  local until=$((SECONDS + $3))
  while [ $SECONDS -lt $until ]; do
    grep -m 1 -E "$2" "$1" 2>/dev/null && return 0
    sleep 0.2
  done
  return 1
}
stop() { [ -z "${1:-}" ] || { kill "$1" 2>/dev/null; wait "$1" 2>/dev/null; }; }

data="$work/service-data"
service_home="$work/service-home"
(user_run "$service_home" olvex-view-service --data "$data" qr --out "$work/qr") >"$work/qr.txt" 2>&1 \
  || { tail -n 20 "$work/qr.txt"; fail "olvex-view-service qr did not run"; }
view_link="$(awk -F '\t' '$3 ~ /^view / && $4 == "organisation 1" { print $1; exit }' "$work/qr.txt")"
[ -n "$view_link" ] || fail "olvex-view-service qr printed no view of the demo organisation"
qr_png="$(ls "$work/qr"/*.png 2>/dev/null | head -n 1)"
file -b "$qr_png" 2>/dev/null | grep -q 'PNG image data' || fail "olvex-view-service qr wrote no QR code pictures"
password="package-check-$RANDOM$RANDOM"
printf '%s\n' "$password" | (user_run "$service_home" olvex-view-service --data "$data" add-user \
  --email check@olvex.example --name "Package Check") >"$work/add-user.txt" 2>&1 \
  || { tail -n 20 "$work/add-user.txt"; fail "olvex-view-service add-user did not run"; }
(user_run "$service_home" olvex-view-service --data "$data" migrate-to "$work/copy.db") >"$work/migrate.txt" 2>&1 && [ -s "$work/copy.db" ] \
  || { tail -n 20 "$work/migrate.txt"; fail "olvex-view-service migrate-to did not copy the database"; }

user_run "$service_home" olvex-view-service --data "$data" --urls https://127.0.0.1:0 >"$work/serve.txt" 2>&1 &
serve_pid=$!
address="$(wait_for_line "$work/serve.txt" 'Now listening on: https://127\.0\.0\.1:[0-9]+' 60 | grep -oE '127\.0\.0\.1:[0-9]+')"
if [ -z "$address" ]; then
  tail -n 20 "$work/serve.txt"; fail "olvex-view-service did not start serving"
else
  user_run "$work/app-home" olvex-view --automation "$work/app.sock" --local-url "$address" --uri-to-use Localhost \
    --trust-cert "$data/service-cert.pem" >"$work/app.txt" 2>&1 &
  app_pid=$!
  drive "$work/app.sock" <<REQUESTS || { tail -n 20 "$work/app.txt" "$work/drive.log"; fail "olvex-view did not sign in to the service and show a view's panorama"; }
{"cmd": "waitFor", "path": "*/EmailField", "active": true, "timeoutSeconds": 60}
{"cmd": "type", "path": "*/EmailField", "text": "check@olvex.example"}
{"cmd": "type", "path": "*/PasswordField", "text": "$password"}
{"cmd": "click", "path": "*/SignInButton"}
{"cmd": "waitFor", "path": "*/ProjectList/Content/Uncategorised", "active": true, "timeoutSeconds": 60}
{"cmd": "link", "url": "$view_link"}
{"cmd": "waitFor", "path": "*/ContinueButton", "active": true, "timeoutSeconds": 30}
{"cmd": "click", "path": "*/ContinueButton"}
{"cmd": "waitState", "key": "panorama", "equals": "full", "timeoutSeconds": 60}
{"cmd": "screenshot", "file": "$work/panorama.png"}
{"cmd": "quit"}
REQUESTS
  stop "$app_pid"
  file -b "$work/panorama.png" 2>/dev/null | grep -q 'PNG image data' || fail "olvex-view drew no panorama"
fi
stop "$serve_pid"

# olvex-view --demo starts its embedded service, signs in and lists its projects, and keeps the
# remembered session in the Secret Service (a throw-away keyring on a session bus of its own); the
# next start signs in with it silently and lists the projects. The script below runs both starts
# inside that session and says by its exit code which step did not happen.
if command -v dbus-run-session >/dev/null 2>&1 && command -v gnome-keyring-daemon >/dev/null 2>&1; then
  cat >"$work/keyring-run.sh" <<'KEYRING'
set -u
work="$1"; home="$work/keyring-home"; mkdir -p "$home/run"; chmod 700 "$home/run"
export HOME="$home" XDG_RUNTIME_DIR="$home/run" XDG_STATE_HOME="$home/state" XDG_DATA_HOME="$home/data" \
  XDG_CONFIG_HOME="$home/config" XDG_CACHE_HOME="$home/cache"
eval "$(printf 'olvex-check\n' | gnome-keyring-daemon --unlock --components=secrets 2>/dev/null)"
eval "$(gnome-keyring-daemon --start --components=secrets 2>/dev/null)"
app=(olvex-view --demo --data "$work/demo-data" --automation "$work/demo.sock")
if [ -z "${DISPLAY:-}" ]; then app=(xvfb-run -a -s "-screen 0 1280x800x24" "${app[@]}"); fi
drive() { python3 scripts/automation.py "$work/demo.sock" >>"$work/drive.log" 2>&1; }
(cd / && exec timeout 180 "${app[@]}") >"$work/demo.txt" 2>&1 &
first=$!
until=$((SECONDS + 60))
while [ $SECONDS -lt $until ] && ! grep -q '^Demo account: .* password: ' "$work/demo.txt"; do sleep 0.2; done
password="$(grep -m 1 '^Demo account: .* password: ' "$work/demo.txt" | sed 's/.* password: //')"
[ -n "$password" ] || { kill $first; exit 2; }
drive <<REQUESTS || { kill $first; exit 3; }
{"cmd": "waitFor", "path": "*/EmailField", "active": true, "timeoutSeconds": 60}
{"cmd": "type", "path": "*/EmailField", "text": "demo@olvex.example"}
{"cmd": "type", "path": "*/PasswordField", "text": "$password"}
{"cmd": "click", "path": "*/SignInButton"}
{"cmd": "waitFor", "path": "*/ProjectList/Content/Uncategorised", "active": true, "timeoutSeconds": 60}
{"cmd": "quit"}
REQUESTS
wait $first
rm -f "$work/demo.sock"
(cd / && exec timeout 180 "${app[@]}") >"$work/keyring-2.txt" 2>&1 &
second=$!
drive <<REQUESTS || { kill $second; exit 4; }
{"cmd": "waitFor", "path": "*/ProjectList/Content/Uncategorised", "active": true, "timeoutSeconds": 60}
{"cmd": "quit"}
REQUESTS
wait $second
KEYRING
  dbus-run-session -- bash "$work/keyring-run.sh" "$work" >"$work/keyring.txt" 2>&1; rc=$?
  case "$rc" in
    0) ;;
    2) tail -n 20 "$work/keyring.txt" "$work/demo.txt"; fail "olvex-view --demo did not start its service" ;;
    3) tail -n 20 "$work/demo.txt" "$work/drive.log"; fail "olvex-view --demo did not sign in and list the projects" ;;
    *) tail -n 20 "$work/keyring.txt" "$work/demo.txt" "$work/keyring-2.txt" "$work/drive.log"
       fail "olvex-view did not keep a remembered session in the Secret Service" ;;
  esac
  if [ "$rc" -ne 2 ]; then
    grep -q 'Credentials are kept by the Secret Service' "$work/demo.txt" \
      || fail "olvex-view did not reach the Secret Service: $(grep -m 1 -i 'credential' "$work/demo.txt")"
  fi
else
  fail "dbus-run-session and gnome-keyring-daemon are needed to check --demo and the credential store"
fi
# An answer the app could not read (a JSON answer written wrong, a member the compiler left out)
# shows as an error in its log, even where the screen carries on.
for log in "$work/app.txt" "$work/demo.txt" "$work/keyring-2.txt"; do
  error="$(grep -m 1 ' fail: ' "$log" 2>/dev/null)"
  [ -z "$error" ] || fail "olvex-view logged an error: $error"
done
