#!/usr/bin/env bash
# Long-run check: runs the real app (adverts on) for MINUTES under an X display, clicking keys of both
# keyboards with xdotool a few times a second, and every VISIT seconds opens the options screen, closes an
# advert there with Escape and goes back to play. Samples the app's resident memory (VmRSS in
# /proc/PID/status) every SAMPLE seconds and prints every sample.
#
# Fails (exit 1) when the app died, when the RSS at the end is 5 % or more above the RSS after the first
# minute (start-up and the decoding of the piano are done by then), when the app printed any line other
# than the advert lines, MIDI's start line (and, without a sound server, the lines saying it runs silently), when the
# sound had underruns, or when the play screen did not come back after a visit. With a sound server
# (unless RECORD=0) the app plays into a null sink of the script's own, whose monitor is recorded;
# underruns are gaps of 1 ms or more of digital silence inside sounding sound (see scripts/sink_recording.py),
# counted over the whole run and after its first minute (while the buffering finds its level). Without one
# the app runs silently and the underruns are not counted. The buffering the app settled at is printed.
#
# With MODE=midi the keys are played from MIDI instead of clicks: a JACK client of the script (a port that
# looks like hardware, so the app connects it) holds the sustain pedal down and strikes a note every
# 0.25 s, so the sound never falls silent and every moment of the run would show a gap; the options
# visits go on. With --audio jack among the app options the app plays through JACK and the script records
# its port TwinKeys-audio:out_left instead of a sink. Either needs a JACK server: JACK_DEFAULT_SERVER's
# when one answers there, else a dummy one of the script's own. Under scripts/with-pipewire.sh the app
# plays through PipeWire.
#
# With INPUT=random the clicks, drags and wheel turns land anywhere in the window instead (every screen,
# every control, settings changing), except on the options screen's EXIT button, so the app keeps running;
# the settings and visit checks are skipped then.
#
# Usage: scripts/soak.sh [MINUTES (default 10, fractions allowed)] [SAMPLE SECONDS (default 5)] [app options ...]
#   e.g. scripts/soak.sh 10 5 --audio-latency 8
#   VISIT=30 seconds between visits to the options screen; RECORD=0 no recording; INPUT=random
#   LOAD=1 every core kept busy by stress-ng --cpu <cores> all along
#   LOAD=mixed every core busy and the disks and memory too: stress-ng --cpu <cores> --io 2 --vm 2 --vm-bytes 256M
#   MODE=midi a pedalled MIDI note every 0.25 s instead of the clicks (see above)
#   GC=1 the app's main thread allocates heavily all along (TWINKEYS_GC_STRESS=1)
#   KEEP_LOG=FILE keeps what the app printed
# Needs: xdotool, ImageMagick (import, compare); parec, pactl and python3 to record;
# Xvfb when no display answers on $DISPLAY (then the script starts one of its own).
set -euo pipefail
cd "$(dirname "$0")/.."

MINUTES="${1:-10}"
SAMPLE="${2:-5}"
shift $(($# < 2 ? $# : 2))
VISIT="${VISIT:-30}"
W=1280
H=720

command -v xdotool >/dev/null || { echo "soak: needs xdotool" >&2; exit 2; }
if [ -z "${DISPLAY:-}" ] || ! xdpyinfo >/dev/null 2>&1; then
  source scripts/servers.sh
  own_display
fi

dotnet build src/TwinKeys.Desktop -c Release -v quiet -nologo >/dev/null
APP="$PWD/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"

CONFIG=$(mktemp -d /tmp/twinkeys-soak-XXXXXX)
# Clicks ring out ("Mouse keys: Ring out"): an underrun shows only inside a sounding note, and held
# clicks would sound for a fraction of a second each.
mkdir -p "$CONFIG/twinkeys"
printf '{\n  "mouseKeys": "Ring out"\n}\n' >"$CONFIG/twinkeys/settings.json"
LOG="$CONFIG/app.log"
APP_PID=""
CLICKER=""
PAREC=""
MODULE=""
STRESS=""
KEYBOARD=""
cleanup() {
  [ -n "$STRESS" ] && kill "$STRESS" 2>/dev/null || true
  [ -n "$KEYBOARD" ] && kill "$KEYBOARD" 2>/dev/null || true
  [ -n "$CLICKER" ] && kill "$CLICKER" 2>/dev/null || true
  [ -n "$APP_PID" ] && kill "$APP_PID" 2>/dev/null || true
  [ -n "$PAREC" ] && kill "$PAREC" 2>/dev/null || true
  [ -n "$MODULE" ] && pactl unload-module "$MODULE" 2>/dev/null || true
  [ -n "${KEEP_LOG:-}" ] && cp "$LOG" "$KEEP_LOG" 2>/dev/null
  rm -rf "$CONFIG"
}
trap cleanup EXIT

JACK_AUDIO=0
for a in "$@"; do [ "$a" = jack ] && [ "${prev:-}" = --audio ] && JACK_AUDIO=1; [ "$a" = --audio=jack ] && JACK_AUDIO=1; prev=$a; done
[ "${TWINKEYS_AUDIO:-}" = jack ] && JACK_AUDIO=1
CLIENT=(/usr/bin/python3 scripts/jack-midi-client.py)
# Under scripts/with-pipewire.sh JACK is PipeWire's own JACK service, for the app and the script's clients alike.
if [ -n "${PIPEWIRE_RUNTIME_DIR:-}" ] && [ -d /usr/lib/x86_64-linux-gnu/pipewire-0.3/jack ]; then
  export LD_LIBRARY_PATH="/usr/lib/x86_64-linux-gnu/pipewire-0.3/jack${LD_LIBRARY_PATH:+:$LD_LIBRARY_PATH}"
fi
if [ "${MODE:-keys}" = midi ] || [ "$JACK_AUDIO" = 1 ]; then
  if [ -z "${JACK_DEFAULT_SERVER:-}" ] || ! JACK_NO_START_SERVER=1 jack_lsp >/dev/null 2>&1; then
    # A server named for this run alone, stopped with SIGTERM when the script ends however it ends: one
    # that dies without closing keeps its entry in JACK's machine-wide registry of eight for good.
    source scripts/servers.sh
    own_jack 256
  fi
  echo "soak: JACK server ${JACK_DEFAULT_SERVER:-default}"
fi

SINK=""
if [ "${RECORD:-1}" != 0 ] && [ "$JACK_AUDIO" = 0 ] && pactl info >/dev/null 2>&1; then
  SINK="twinkeys_soak_$$"
  MODULE=$(pactl load-module module-null-sink "sink_name=$SINK" rate=48000)
  parec "--device=$SINK.monitor" --format=s16le --rate=48000 --channels=1 --raw --latency-msec=2 >"$CONFIG/sound.raw" &
  PAREC=$!
  RECORD_START=$(date +%s.%N)
fi

if [ "${LOAD:-0}" = 1 ]; then
  command -v stress-ng >/dev/null || { echo "soak: LOAD=1 needs stress-ng" >&2; exit 2; }
  stress-ng --cpu "$(nproc)" --quiet >/dev/null 2>&1 &
  STRESS=$!
  echo "soak: load: stress-ng --cpu $(nproc)"
elif [ "${LOAD:-0}" = mixed ]; then
  command -v stress-ng >/dev/null || { echo "soak: LOAD=mixed needs stress-ng" >&2; exit 2; }
  stress-ng --cpu "$(nproc)" --io 2 --vm 2 --vm-bytes 256M --quiet >/dev/null 2>&1 &
  STRESS=$!
  echo "soak: load: stress-ng --cpu $(nproc) --io 2 --vm 2 --vm-bytes 256M"
fi
GC_STRESS=0
[ "${GC:-0}" = 1 ] && { GC_STRESS=1; echo "soak: the main thread allocates heavily (TWINKEYS_GC_STRESS=1)"; }

PULSE_SINK="$SINK" XDG_CONFIG_HOME="$CONFIG" TWINKEYS_GC_STRESS="$GC_STRESS" TWINKEYS_TRACE=1 dotnet "$APP" --width "$W" --height "$H" "$@" >"$LOG" 2>&1 &
APP_PID=$!
if [ "$JACK_AUDIO" = 1 ] && [ "${RECORD:-1}" != 0 ]; then
  for _ in $(seq 300); do JACK_NO_START_SERVER=1 jack_lsp 2>/dev/null | grep -q '^TwinKeys-audio:out_left$' && break; sleep 0.1; done
  "${CLIENT[@]}" record --from TwinKeys-audio:out_left --out "$CONFIG/sound.raw" >"$CONFIG/recorder.log" 2>&1 &
  PAREC=$!
  for _ in $(seq 100); do grep -q recording "$CONFIG/recorder.log" 2>/dev/null && break; sleep 0.1; done
  RECORD_START=$(date +%s.%N)
fi
if [ "${MODE:-keys}" = midi ]; then
  "${CLIENT[@]}" pedalled >"$CONFIG/keyboard.log" 2>&1 &
  KEYBOARD=$!
fi
# || true: under pipefail a timed-out search would end the script before it says why.
WINDOW=$(timeout 30 xdotool search --all --sync --onlyvisible --pid "$APP_PID" --name '^TwinKeys$' | head -1 || true)
[ -n "$WINDOW" ] || { echo "soak: the window did not appear" >&2; cat "$LOG" >&2; exit 1; }

# The clicks land on keys and on the options button only: no setting changes. Start-up saves the
# settings with the first frame; a slow start writes them late, so the script waits for the file.
for _ in $(seq 300); do grep -q fontSizeId "$CONFIG/twinkeys/settings.json" 2>/dev/null && break; sleep 0.1; done
grep -q fontSizeId "$CONFIG/twinkeys/settings.json" || { echo "soak: the app wrote no settings in 30 s" >&2; cat "$LOG" >&2; exit 1; }
sleep 1
cp "$CONFIG/twinkeys/settings.json" "$CONFIG/settings.before"
import -window "$WINDOW" "$CONFIG/play.png"

rss_kb() { awk '/^VmRSS:/ {print $2}' "/proc/$APP_PID/status" 2>/dev/null; }

# The options button sits at the right end of the top row, in play and in the options screen alike.
OPTIONS_X=$((W * 95 / 100))
OPTIONS_Y=$((H * 5 / 100))
click_at() { xdotool mousemove --window "$WINDOW" "$1" "$2" mousedown 1 sleep 0.06 mouseup 1 2>/dev/null || true; }

# Opens the options screen (the first visit and every one after the advert pacing shows an advert over it),
# then presses Escape until the window shows the play screen again (few pixels differ from the first
# screenshot): Escape closes an advert, and leaves the options screen for play. An advert that comes late
# is closed the same way, so the clicks that follow land on the keys.
differ_from_play() {
  import -window "$WINDOW" "$CONFIG/back.png" 2>/dev/null || { echo 0; return; }
  compare -metric AE -fuzz 4% "$CONFIG/play.png" "$CONFIG/back.png" null: 2>&1 | awk '{printf "%d\n", $1}' || true
}
visit_options() {
  [ -n "${RECORD_START:-}" ] && awk -v t="$(date +%s.%N)" -v s="$RECORD_START" 'BEGIN {printf "%.1f\n", t - s}' >>"$CONFIG/visit-times"
  click_at "$OPTIONS_X" "$OPTIONS_Y"
  sleep 0.8
  local differ tries
  for tries in 1 2 3 4; do
    xdotool key Escape 2>/dev/null || true
    sleep 0.6
    differ=$(differ_from_play)
    ((differ > W * H / 10)) || break
  done
  echo "$differ" >>"$CONFIG/visits"
}

# Presses of 40 to 200 ms on random keys: keyboard 1's keys fill 10-50 % of the height, keyboard 2's
# 60-100 %; the clicks stay in the lower halves, clear of the control rows.
clicker() {
  local n=0 last_visit=$SECONDS
  while kill -0 "$APP_PID" 2>/dev/null; do
    if ((SECONDS - last_visit >= VISIT)); then
      visit_options
      last_visit=$SECONDS
      continue
    fi
    if [ "${MODE:-keys}" = midi ]; then sleep 0.25; continue; fi
    local x=$((5 + RANDOM % (W - 10)))
    local y
    if ((RANDOM % 2)); then y=$((H * 30 / 100 + RANDOM % (H * 18 / 100))); else y=$((H * 80 / 100 + RANDOM % (H * 18 / 100))); fi
    xdotool mousemove --window "$WINDOW" "$x" "$y" mousedown 1 sleep "0.$(printf '%03d' $((40 + RANDOM % 161)))" mouseup 1 2>/dev/null || true
    n=$((n + 1))
    echo "$n" >"$CONFIG/clicks"
    sleep "0.$(printf '%03d' $((50 + RANDOM % 200)))"
  done
}
# Anywhere but the EXIT button (the top-left fifth of the top row in the options screen).
random_point() {
  while :; do
    RX=$((RANDOM % W)) RY=$((RANDOM % H))
    ((RX < W / 5 + 10 && RY < H / 10 + 10)) || return 0
  done
}

random_input() {
  local n=0
  while kill -0 "$APP_PID" 2>/dev/null; do
    random_point
    local x=$RX y=$RY r=$((RANDOM % 100))
    if ((r < 60)); then
      click_at "$x" "$y"
    elif ((r < 75)); then
      random_point
      xdotool mousemove --window "$WINDOW" "$x" "$y" mousedown 1 sleep 0.05 \
        mousemove --window "$WINDOW" $(((x + RX) / 2)) $(((y + RY) / 2)) sleep 0.05 \
        mousemove --window "$WINDOW" "$RX" "$RY" sleep 0.05 mouseup 1 2>/dev/null || true
    elif ((r < 90)); then
      xdotool mousemove --window "$WINDOW" "$x" "$y" click "$((4 + RANDOM % 2))" 2>/dev/null || true
    else
      xdotool mousemove --window "$WINDOW" "$x" "$y" mousedown 1 sleep 0.6 mouseup 1 2>/dev/null || true
    fi
    n=$((n + 1))
    echo "$n" >"$CONFIG/clicks"
    sleep "0.$(printf '%03d' $((50 + RANDOM % 200)))"
  done
}

if [ "${INPUT:-keys}" = random ]; then random_input & else clicker & fi
CLICKER=$!

start=$(date +%s)
end=$((start + $(awk -v m="$MINUTES" 'BEGIN {printf "%d", m * 60}')))
first=""
baseline=""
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
  elapsed=$(( $(date +%s) - start ))
  [ -z "$first" ] && first=$kb
  [ -z "$baseline" ] && ((elapsed >= 60)) && baseline=$kb
  last=$kb
  ((kb > max)) && max=$kb
  samples=$((samples + 1))
  printf 'soak: %4d s  RSS %6.1f MB  clicks %s  visits %s\n' "$elapsed" "$(awk -v k="$kb" 'BEGIN {print k / 1024}')" \
    "$(cat "$CONFIG/clicks" 2>/dev/null || echo 0)" "$(cat "$CONFIG/visits" 2>/dev/null | wc -l)"
  sleep "$SAMPLE"
done

kill "$CLICKER" 2>/dev/null || true
wait "$CLICKER" 2>/dev/null || true
CLICKER=""
failed=0
mb() { awk -v k="$1" 'BEGIN {printf "%.1f", k / 1024}'; }

if [ "${INPUT:-keys}" = random ]; then settings="settings changed at random"
# The window's own keys (its size and place, kept while the app runs) are not settings a click changes.
elif python3 -c 'import json, sys
a, b = (json.load(open(f)) for f in sys.argv[1:])
strip = lambda d: {k: v for k, v in d.items() if not k.startswith("window")}
sys.exit(strip(a) != strip(b))' "$CONFIG/settings.before" "$CONFIG/twinkeys/settings.json"; then settings="settings unchanged"
else settings="SETTINGS CHANGED (a click missed the keys)"; failed=1; fi
echo "soak: $MINUTES min, $samples samples, $(cat "$CONFIG/clicks" 2>/dev/null || echo 0) clicks; $settings"

if [ -n "$baseline" ]; then
  growth=$(awk -v a="$baseline" -v b="$last" 'BEGIN {printf "%.1f", (b - a) * 100 / a}')
  verdict=ok
  awk -v a="$baseline" -v b="$last" 'BEGIN {exit !(b >= a * 1.05)}' && { verdict="TOO MUCH (5 % allowed)"; failed=1; }
  echo "soak: RSS start $(mb "$first") MB, after 1 min $(mb "$baseline") MB, end $(mb "$last") MB ($growth % since 1 min: $verdict), max $(mb "$max") MB"
else
  echo "soak: RSS start $(mb "$first") MB, end $(mb "$last") MB, max $(mb "$max") MB (too short for the growth check)"
fi

# The pixels that differ from the first play screenshot after each visit: pressed keys light up, an
# advert or the options screen left on screen covers most of the window.
visits=0 stuck=0
if [ -f "$CONFIG/visits" ]; then
  visits=$(wc -l <"$CONFIG/visits")
  stuck=$(awk -v limit=$((W * H / 10)) '$1 > limit' "$CONFIG/visits" | wc -l)
fi
shown=$(grep -c '^Showing interstitial ad\.$' "$LOG" || true)
echo "soak: $visits visits to the options screen, $shown adverts shown; $stuck visits did not return to the play screen" \
  "(pixels differing from the first screenshot: max $(sort -n "$CONFIG/visits" 2>/dev/null | tail -1))"
((stuck == 0)) || [ "${INPUT:-keys}" = random ] || failed=1

# Without a sound server the app says once that it runs silently: a run the header counts as fine.
other=$(grep -v -e '^Interstitial ad loaded with response : ' -e '^Showing interstitial ad\.$' \
  -e '^interstitial ad failed to load an ad with error : ' -e '^twinkeys: no audio device: running silently$' \
  -e '^twinkeys: audio thread: ' -e '^trace: ' -e '^MIDI: [A-Za-z]' \
  -e '^twinkeys: an underrun: buffering ' -e '^twinkeys: [0-9]* underruns so far: buffering ' "$LOG" || true)
if [ -n "$other" ]; then
  echo "soak: the app printed $(wc -l <<<"$other") other lines:"
  head -20 <<<"$other" | sed 's/^/  /'
  failed=1
else
  echo "soak: the app printed $(grep -vc '^trace: ' "$LOG") lines besides its trace, all of them advert lines, MIDI's lines, the underrun lines or the silent-running lines"
fi

if [ -n "$PAREC" ]; then
  kill "$PAREC" 2>/dev/null || true
  wait "$PAREC" 2>/dev/null || true
  PAREC=""
  gaps=$(python3 scripts/sink_recording.py gaps "$CONFIG/sound.raw")
  grep '^gap at' <<<"$gaps" | head -20 | sed 's/^/  /' || true
  # Recording time, as the gap lines give it: a gap just after a visit points at what the visit does.
  [ -f "$CONFIG/visit-times" ] && echo "soak: visits began at $(head -20 "$CONFIG/visit-times" | tr '\n' ' ')s of the recording"
  echo "soak: the recording began at $RECORD_START on the wall clock (within parec's start)"
  echo "soak: $(tail -1 <<<"$gaps")"
  echo "soak: $(awk '/^gap at/ {t = $3 + 0; if (t >= 60) late++} END {printf "%d gaps after the first minute of the recording\n", late}' <<<"$gaps")"
  grep '^twinkeys: .*underrun' "$LOG" | sed 's/^/soak: /' || true
  awk '/^trace: frame/ {for (i = 1; i <= NF; i++) if ($i ~ /^(buffering|underruns|audio)=/) last[$i ~ /^b/ ? 1 : ($i ~ /^u/ ? 2 : 0)] = $i}
    END {if (last[1] != "") printf "soak: the sound at the end: %s %s %s\n", last[0], last[1], last[2]}' "$LOG"
  [ -n "$KEYBOARD" ] && echo "soak: MIDI: $(head -1 "$CONFIG/keyboard.log" 2>/dev/null)"
  grep '^twinkeys: audio thread: ' "$LOG" | sed 's/^/soak: /' || true
  if [ "$GC_STRESS" = 1 ]; then
    awk '/^trace: gc stress: / {e = $0; sub(/.*ephemeral /, "", e); sub(/ ms.*/, "", e); if (e + 0 > me) me = e + 0;
      b = $0; sub(/.*background /, "", b); sub(/ ms.*/, "", b); if (b + 0 > mb) mb = b + 0;
      f = $0; sub(/.*full blocking /, "", f); sub(/ ms.*/, "", f); if (f + 0 > mf) mf = f + 0}
      END {printf "soak: longest GC pauses: ephemeral %.2f ms, full blocking %.2f ms, background %.2f ms\n", me, mf, mb}' "$LOG"
  fi
  grep -q '^underruns: 0 gaps' <<<"$gaps" || failed=1
else
  echo "soak: no recording (no sound server, or RECORD=0): underruns not counted"
fi

exit "$failed"
