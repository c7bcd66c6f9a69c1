#!/usr/bin/env bash
# Builds the .deb, installs it on this machine (needs root and apt), and checks the installed app:
# olvex-view --version runs from PATH and prints the package's version, the desktop entry
# validates and names the link scheme, the icons are in the hicolor theme, and the command of
# the desktop entry opens the app's window (under Xvfb when there is no display). Removes the
# package again at the end unless KEEP_PACKAGE=1.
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

deb="$(bash scripts/package.sh "$work/out" | tail -n 1)"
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
