#!/usr/bin/env bash
# Resident memory and start-up at given window sizes: for each WxH (default 1280x720 3840x2160
# 7680x4320) runs the Release build RUNS times (default 3) under the current X display, each with a fresh
# configuration folder and adverts off, and prints the time to the first presented frame (as the app
# reports it), the resident memory (VmRSS) SETTLE seconds (default 12) after start, once the piano is
# decoded and the heap compacted, and the peak (VmHWM); then the sound process's RSS and the two
# processes' proportional share (PSS, which counts the samples they share once). The screen must be at least as large as the
# window: start Xvfb with a large -screen to try the large sizes.
# INSTRUMENT=FluidR3_GM.sf2:0:19 stores that instrument for keyboard 1, so its SoundFont is loaded from the start.
# Usage: scripts/measure-memory.sh [WxH ...]   (RUNS=3 SETTLE=12 INSTRUMENT=)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
[ -n "${DISPLAY:-}" ] || { echo "set DISPLAY (start Xvfb first)" >&2; exit 1; }
dotnet build "$root/src/TwinKeys.Desktop" -c Release -v q -nologo >/dev/null
dll="$root/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"
runs="${RUNS:-3}"
settle="${SETTLE:-12}"
[ $# -gt 0 ] || set -- 1280x720 3840x2160 7680x4320

median() { sort -n | awk '{ t[NR] = $1 } END { print (NR % 2) ? t[(NR + 1) / 2] : (t[NR / 2] + t[NR / 2 + 1]) / 2 }'; }
mib() { awk -v k="$1" 'BEGIN { printf "%.1f", k / 1024 }'; }

for size in "$@"; do
  w="${size%x*}" h="${size#*x}"
  frames=() rss=() peak=() psss=()
  for i in $(seq "$runs"); do
    cfg="$(mktemp -d)"
    if [ -n "${INSTRUMENT:-}" ]; then
      mkdir -p "$cfg/twinkeys"; printf '{\n  "instrument1": "%s"\n}\n' "$INSTRUMENT" >"$cfg/twinkeys/settings.json"
    fi
    XDG_CONFIG_HOME="$cfg" TWINKEYS_TRACE=1 dotnet "$dll" --no-ads --width "$w" --height "$h" >/dev/null 2>"$cfg/err" &
    pid=$!
    sleep "$settle"
    if ! kill -0 "$pid" 2>/dev/null; then
      echo "$size run $i: the app ended: $(grep -v '^trace:' "$cfg/err" | head -3)" >&2
      rm -rf "$cfg"; exit 1
    fi
    r=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status")
    p=$(awk '/^VmHWM:/ {print $2}' "/proc/$pid/status")
    shared=$(awk '/^RssShmem:/ {print $2}' "/proc/$pid/status")
    sound=$(pgrep -P "$pid" -f -- --sound-process | head -1 || true)
    srss=0 pss=$(awk '/^Pss:/ {print $2}' "/proc/$pid/smaps_rollup")
    if [ -n "$sound" ]; then
      srss=$(awk '/^VmRSS:/ {print $2}' "/proc/$sound/status")
      pss=$((pss + $(awk '/^Pss:/ {print $2}' "/proc/$sound/smaps_rollup")))
    fi
    kill "$pid"; wait "$pid" 2>/dev/null || true
    f="$(sed -n 's/^trace: first frame presented \([0-9]*\) ms after process start.*/\1/p' "$cfg/err" | head -1)"
    rm -rf "$cfg"
    [ -n "$f" ] || { echo "$size run $i: no first frame" >&2; exit 1; }
    echo "$size run $i: first frame $f ms, RSS $(mib "$r") MiB ($(mib "$shared") MiB of it shared memory), peak $(mib "$p") MiB;" \
      "sound process RSS $(mib "$srss") MiB; PSS of both $(mib "$pss") MiB"
    frames+=("$f") rss+=("$r") peak+=("$p") psss+=("$pss")
  done
  echo "$size over $runs runs: first frame median $(printf '%s\n' "${frames[@]}" | median) ms," \
    "RSS median $(mib "$(printf '%s\n' "${rss[@]}" | median)") MiB, peak median $(mib "$(printf '%s\n' "${peak[@]}" | median)") MiB," \
    "PSS of both median $(mib "$(printf '%s\n' "${psss[@]}" | median)") MiB"
done
