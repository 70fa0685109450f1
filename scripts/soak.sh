#!/usr/bin/env bash
# Long-run check: runs the real app for MINUTES under an X display, clicking keys of both keyboards with
# xdotool a few times a second, and samples the app's resident memory (VmRSS in /proc/PID/status) every
# SAMPLE seconds. Prints every sample, then the start, end and largest RSS, and fails when the app died.
#
# Usage: scripts/soak.sh [MINUTES (default 10, fractions allowed)] [SAMPLE SECONDS (default 5)]
# Needs: xdotool; Xvfb when no display answers on $DISPLAY (default :99).
set -euo pipefail
cd "$(dirname "$0")/.."

MINUTES="${1:-10}"
SAMPLE="${2:-5}"
W=1280
H=720

command -v xdotool >/dev/null || { echo "soak: needs xdotool" >&2; exit 2; }
export DISPLAY="${DISPLAY:-:99}"
XVFB=""
if ! xdpyinfo >/dev/null 2>&1; then
  Xvfb "$DISPLAY" -screen 0 1920x1080x24 -nolisten tcp >/tmp/xvfb-soak.log 2>&1 &
  XVFB=$!
  for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done
fi

dotnet build src/TwinKeys.Desktop -c Release -v quiet -nologo >/dev/null
APP="$PWD/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"

CONFIG=$(mktemp -d /tmp/twinkeys-soak-XXXXXX)
LOG="$CONFIG/app.log"
APP_PID=""
CLICKER=""
cleanup() {
  [ -n "$CLICKER" ] && kill "$CLICKER" 2>/dev/null || true
  [ -n "$APP_PID" ] && kill "$APP_PID" 2>/dev/null || true
  [ -n "$XVFB" ] && kill "$XVFB" 2>/dev/null || true
  rm -rf "$CONFIG"
}
trap cleanup EXIT

XDG_CONFIG_HOME="$CONFIG" dotnet "$APP" --no-ads --width "$W" --height "$H" >"$LOG" 2>&1 &
APP_PID=$!
WINDOW=$(timeout 30 xdotool search --all --sync --onlyvisible --pid "$APP_PID" --name '^TwinKeys$' | head -1)
[ -n "$WINDOW" ] || { echo "soak: the window did not appear" >&2; cat "$LOG" >&2; exit 1; }

# The clicks land on keys only: no window opens and no setting changes.
sleep 1
cp "$CONFIG/twinkeys/settings.json" "$CONFIG/settings.before" 2>/dev/null || : >"$CONFIG/settings.before"

rss_kb() { awk '/^VmRSS:/ {print $2}' "/proc/$APP_PID/status" 2>/dev/null; }

# Presses of 40 to 200 ms on random keys: keyboard 1's keys fill 10-50 % of the height, keyboard 2's
# 60-100 %; the clicks stay in the lower halves, clear of the control rows.
clicker() {
  local n=0
  while kill -0 "$APP_PID" 2>/dev/null; do
    local x=$((5 + RANDOM % (W - 10)))
    local y
    if ((RANDOM % 2)); then y=$((H * 30 / 100 + RANDOM % (H * 18 / 100))); else y=$((H * 80 / 100 + RANDOM % (H * 18 / 100))); fi
    xdotool mousemove --window "$WINDOW" "$x" "$y" mousedown 1 sleep "0.$(printf '%03d' $((40 + RANDOM % 161)))" mouseup 1 2>/dev/null || true
    n=$((n + 1))
    echo "$n" >"$CONFIG/clicks"
    sleep "0.$(printf '%03d' $((50 + RANDOM % 200)))"
  done
}
clicker &
CLICKER=$!

start=$(date +%s)
end=$((start + $(awk -v m="$MINUTES" 'BEGIN {printf "%d", m * 60}')))
first=""
last=""
max=0
samples=0
while [ "$(date +%s)" -lt "$end" ]; do
  kb=$(rss_kb || true)
  if [ -z "$kb" ]; then
    echo "soak: the app died after $(( $(date +%s) - start )) s" >&2
    tail -20 "$LOG" >&2
    exit 1
  fi
  [ -z "$first" ] && first=$kb
  last=$kb
  ((kb > max)) && max=$kb
  samples=$((samples + 1))
  printf 'soak: %4d s  RSS %6.1f MB  clicks %s\n' "$(( $(date +%s) - start ))" "$(awk -v k="$kb" 'BEGIN {print k / 1024}')" "$(cat "$CONFIG/clicks" 2>/dev/null || echo 0)"
  sleep "$SAMPLE"
done

if cmp -s "$CONFIG/settings.before" "$CONFIG/twinkeys/settings.json"; then settings="settings unchanged"; else settings="SETTINGS CHANGED (a click missed the keys)"; fi
mb() { awk -v k="$1" 'BEGIN {printf "%.1f", k / 1024}'; }
echo "soak: $MINUTES min, $samples samples, $(cat "$CONFIG/clicks" 2>/dev/null || echo 0) clicks;" \
  "RSS start $(mb "$first") MB, end $(mb "$last") MB, max $(mb "$max") MB; $settings"
