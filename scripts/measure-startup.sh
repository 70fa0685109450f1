#!/usr/bin/env bash
# Start-up time: runs the Release build N times (default 10) under the current X display, each with a
# fresh configuration folder, and prints the median, minimum and maximum time from process start to the
# first presented frame and to the first playable note (middle C decoded), as the app itself reports
# them. Extra arguments go to the app.
# Usage: scripts/measure-startup.sh [N] [app options ...]
set -euo pipefail
runs="${1:-10}"; shift || true
root="$(cd "$(dirname "$0")/.." && pwd)"
[ -n "${DISPLAY:-}" ] || { echo "set DISPLAY (start Xvfb first)" >&2; exit 1; }
dotnet build "$root/src/TwinKeys.Desktop" -c Release -v q -nologo >/dev/null
dll="$root/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"

frames=(); notes=()
for i in $(seq "$runs"); do
  cfg="$(mktemp -d)"
  # The app is closed (SIGTERM, as a session's logout does) once it has printed both lines: an idle
  # window draws four frames a second, so waiting for a frame count could take a minute.
  XDG_CONFIG_HOME="$cfg" TWINKEYS_TRACE=1 dotnet "$dll" "$@" >/dev/null 2>"$cfg/stderr" &
  app=$!
  for _ in $(seq 300); do
    grep -q '^trace: first note playable' "$cfg/stderr" && grep -q '^trace: first frame presented' "$cfg/stderr" && break
    kill -0 "$app" 2>/dev/null || break
    sleep 0.1
  done
  kill "$app" 2>/dev/null || true
  wait "$app" 2>/dev/null || true
  out="$(cat "$cfg/stderr")"
  rm -rf "$cfg"
  frame="$(sed -n 's/^trace: first frame presented \([0-9]*\) ms after process start.*/\1/p' <<<"$out" | head -1)"
  note="$(sed -n 's/^trace: first note playable \([0-9]*\) ms after process start.*/\1/p' <<<"$out" | head -1)"
  [ -n "$frame" ] && [ -n "$note" ] || { echo "run $i: missing trace lines" >&2; exit 1; }
  echo "run $i: first frame $frame ms, first note $note ms"
  frames+=("$frame"); notes+=("$note")
done

summary() { # label values...
  local label="$1"; shift
  sort -n <<<"$(printf '%s\n' "$@")" | awk -v label="$label" '
    { t[NR] = $1 }
    END {
      median = (NR % 2) ? t[(NR + 1) / 2] : (t[NR / 2] + t[NR / 2 + 1]) / 2
      printf "%s after process start over %d runs: median %d ms, min %d ms, max %d ms\n", label, NR, median, t[1], t[NR]
    }'
}
summary "first frame" "${frames[@]}"
summary "first playable note" "${notes[@]}"
