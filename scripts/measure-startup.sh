#!/usr/bin/env bash
# Start-up time: runs the Release build N times (default 10) under the current X display, each with a
# fresh configuration folder, and prints the median, minimum and maximum time from process start to the
# first presented frame, as the app itself reports it. Extra arguments go to the app.
# Usage: scripts/measure-startup.sh [N] [app options ...]
set -euo pipefail
runs="${1:-10}"; shift || true
root="$(cd "$(dirname "$0")/.." && pwd)"
[ -n "${DISPLAY:-}" ] || { echo "set DISPLAY (start Xvfb first)" >&2; exit 1; }
dotnet build "$root/src/TwinKeys.Desktop" -c Release -v q -nologo >/dev/null
dll="$root/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"

times=()
for i in $(seq "$runs"); do
  cfg="$(mktemp -d)"
  line="$(XDG_CONFIG_HOME="$cfg" TWINKEYS_TRACE=1 dotnet "$dll" --quit-after-frames 2 "$@" 2>&1 >/dev/null \
    | grep -m1 '^trace: first frame presented' || true)"
  rm -rf "$cfg"
  ms="$(sed -n 's/^trace: first frame presented \([0-9]*\) ms after process start.*/\1/p' <<<"$line")"
  [ -n "$ms" ] || { echo "run $i: no first-frame line" >&2; exit 1; }
  echo "run $i: $ms ms"
  times+=("$ms")
done

sort -n <<<"$(printf '%s\n' "${times[@]}")" | awk '
  { t[NR] = $1 }
  END {
    median = (NR % 2) ? t[(NR + 1) / 2] : (t[NR / 2] + t[NR / 2 + 1]) / 2
    printf "first frame after process start over %d runs: median %d ms, min %d ms, max %d ms\n", NR, median, t[1], t[NR]
  }'
