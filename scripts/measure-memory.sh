#!/usr/bin/env bash
# Resident memory of the app in "play" with every piano layer decoded: starts the Release build under the
# current X display with a fresh configuration folder, waits until the app reports the piano decoded, then
# samples VmRSS (and PSS) every 5 s for SECONDS (default 60) and prints the last and the largest sample.
# Usage: scripts/measure-memory.sh [SECONDS] [app options ...]   (default window 1280 x 720)
set -euo pipefail
seconds="${1:-60}"; shift || true
root="$(cd "$(dirname "$0")/.." && pwd)"
[ -n "${DISPLAY:-}" ] || { echo "set DISPLAY (start Xvfb first)" >&2; exit 1; }
dotnet build "$root/src/TwinKeys.Desktop" -c Release -v q -nologo >/dev/null
dll="$root/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"
cfg="$(mktemp -d)"; log="$(mktemp)"
XDG_CONFIG_HOME="$cfg" TWINKEYS_TRACE=1 dotnet "$dll" --width 1280 --height 720 "$@" >/dev/null 2>"$log" &
pid=$!
trap 'kill "$pid" 2>/dev/null || true; rm -rf "$cfg" "$log"' EXIT
for _ in $(seq 600); do grep -q 'ready=True' "$log" && break; sleep 0.1; done
grep -q 'ready=True' "$log" || { echo "the app never reported the piano decoded" >&2; exit 1; }
largest=0; rss=0
for _ in $(seq $((seconds / 5))); do
  sleep 5
  rss="$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status")"
  pss="$(awk '/^Pss:/ {print $2}' "/proc/$pid/smaps_rollup")"
  (( rss > largest )) && largest=$rss
  echo "RSS $((rss / 1024)) MiB, PSS $((pss / 1024)) MiB"
done
echo "every layer decoded: RSS $((rss / 1024)) MiB at the end, $((largest / 1024)) MiB at most over ${seconds} s"
