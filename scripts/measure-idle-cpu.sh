#!/usr/bin/env bash
# Idle CPU: starts the Release build under the current X display with a fresh configuration folder, lets
# it settle (samples decoded, first frames drawn: 8 s, and on a busy machine until two seconds in a row cost
# under 5 % of a core), then reads the CPU time of the app and its sound
# process (every thread: main, audio, drawing) from /proc over a window in which nothing is touched, and
# prints it as a percentage of one core. Extra arguments go to the app.
# Usage: scripts/measure-idle-cpu.sh [SECONDS (default 30)] [app options ...]
#   SETTLE=3   seconds between the piano being decoded (the trace's ready=True) and the measurement
set -euo pipefail
seconds="${1:-30}"; shift || true
root="$(cd "$(dirname "$0")/.." && pwd)"
[ -n "${DISPLAY:-}" ] || { echo "set DISPLAY (start Xvfb first)" >&2; exit 1; }
dotnet build "$root/src/TwinKeys.Desktop" -c Release -v q -nologo >/dev/null
dll="$root/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"

cfg="$(mktemp -d)"
# The trace (TWINKEYS_TRACE=1) says when every layer of the piano is decoded: decoding takes the processors
# for some seconds after the start (longer on a busy machine), and is not what an idle window costs.
XDG_CONFIG_HOME="$cfg" TWINKEYS_TRACE=1 dotnet "$dll" --no-ads "$@" >/dev/null 2>"$cfg/stderr" &
pid=$!
trap 'kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; rm -rf "$cfg"' EXIT
source "$root/scripts/app_ready.sh"
await_piano_decoded "$cfg/stderr" "$pid"
sleep "${SETTLE:-3}"
kill -0 "$pid" 2>/dev/null || { echo "the app exited early" >&2; exit 1; }

# The app's own threads and those of the processes it started (the sound process).
ticks() {
  local p sum=0
  for p in "$pid" $(pgrep -P "$pid" || true); do
    sum=$((sum + $(awk '{ print $14 + $15 }' "/proc/$p/stat" 2>/dev/null || echo 0)))
  done
  echo "$sum"
}
hz="$(getconf CLK_TCK)"

# Decoded is not yet at rest (the first frames, the room's tail, a busy machine): wait (up to a minute
# more) until two seconds in a row cost under 5 % of a core each, so the window measures the app at rest.
settled=0
for _ in $(seq 60); do
  a="$(ticks)"; sleep 1; b="$(ticks)"
  if [ $((b - a)) -lt $((hz / 20)) ]; then settled=$((settled + 1)); else settled=0; fi
  [ "$settled" -ge 2 ] && break
done
[ "$settled" -ge 2 ] || echo "the app did not come to rest within a minute; measuring anyway" >&2
t0="$(ticks)"; s0="$(date +%s.%N)"
sleep "$seconds"
t1="$(ticks)"; s1="$(date +%s.%N)"
awk -v a="$t0" -v b="$t1" -v hz="$hz" -v s0="$s0" -v s1="$s1" \
  'BEGIN { printf "idle CPU over %.1f s: %.2f %% of one core (%.2f s of CPU)\n", s1 - s0, 100 * (b - a) / hz / (s1 - s0), (b - a) / hz }'
