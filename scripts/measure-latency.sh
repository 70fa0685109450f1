#!/usr/bin/env bash
# Click-to-sound latency: starts the Release build, records the sound server's null sink monitor
# (auto_null.monitor, raw s16le 48 kHz) while xdotool clicks one key N times (default 10), finds where each
# note starts in the recording and prints the median and the largest latency from press to sound.
# Needs DISPLAY (Xvfb), a PulseAudio server with the auto_null sink (PULSE_SERVER), xdotool, parec and
# python3. Extra arguments go to the app, e.g. --audio-latency 10.
# Usage: scripts/measure-latency.sh [N] [app options ...]
#
# Timing: the recording is one continuous stream, so sample i was produced at T0 + i / 48000. T0 is
# estimated from the wall clock at every read of parec's output: after a read that brings the total to S
# samples, those S samples exist, so T0 <= now - S / 48000; the smallest such bound over the whole
# recording is taken. The press time is the wall clock just after `xdotool mousedown` returns (the
# event is sent before it exits). Both are read with the same clock in one process.
#
# Figures: "sound starts" is the note's first sample reaching the sink (the pipeline's latency); "heard"
# adds the time the recorded note takes to rise to a clearly audible level (about 13 ms for this key).
# The app's stderr is time-stamped as it arrives, so "the frame that played it" shows how much of the
# latency is input (press to frame) and how much is the audio buffer (frame to sound).
set -euo pipefail
clicks="${1:-10}"; shift || true
root="$(cd "$(dirname "$0")/.." && pwd)"
[ -n "${DISPLAY:-}" ] || { echo "set DISPLAY (start Xvfb first)" >&2; exit 1; }
pactl info >/dev/null 2>&1 || { echo "no PulseAudio server (set PULSE_SERVER)" >&2; exit 1; }
dotnet build "$root/src/TwinKeys.Desktop" -c Release -v q -nologo >/dev/null
dll="$root/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"

work="$(mktemp -d)"
pid=""
cleanup() {
  if [ -n "$pid" ]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

# Each line of the app's stderr gets the wall clock at which it arrived, so the frame that handled a
# press ("trace: hit=") splits the latency into input (press to frame) and sound (frame to sound).
stamp() { while IFS= read -r line; do printf '%s %s\n' "$EPOCHREALTIME" "$line"; done; }
XDG_CONFIG_HOME="$work" TWINKEYS_TRACE=1 dotnet "$dll" --width 800 --height 480 --no-ads "$@" \
  >"$work/stdout" 2> >(stamp >"$work/stderr") &
pid=$!
win=""
for _ in $(seq 150); do
  win="$(xdotool search --onlyvisible --pid "$pid" --name '^TwinKeys$' 2>/dev/null | head -1 || true)"
  [ -n "$win" ] && break; sleep 0.1
done
[ -n "$win" ] || { echo "the window did not appear" >&2; cat "$work/stderr" >&2; exit 1; }

# Every note is decoded once a periodic frame line says ready=True.
for _ in $(seq 300); do
  grep -q 'ready=True' "$work/stderr" && break; sleep 0.1
done
grep -q 'ready=True' "$work/stderr" || { echo "the piano samples did not finish loading" >&2; exit 1; }

# A white key of keyboard 2, near the middle of the window.
xdotool mousemove --window "$win" 400 460
sleep 0.2

python3 - "$clicks" "$work/stderr" <<'PY'
import array, os, statistics, subprocess, sys, threading, time

clicks, stderr_path = int(sys.argv[1]), sys.argv[2]
RATE = 48000
GAP = 0.8          # seconds between presses: the previous note has died down by the next
HOLD = 0.06        # seconds the button is held, as a person clicks

rec = subprocess.Popen(["parec", "--device=auto_null.monitor", "--format=s16le", f"--rate={RATE}",
                        "--channels=1", "--raw", "--latency-msec=2"], stdout=subprocess.PIPE)
chunks, origins = [], []

def reader():
    fd, total = rec.stdout.fileno(), 0
    while True:
        data = os.read(fd, 4096)
        now = time.time()
        if not data:
            return
        chunks.append(data)
        total += len(data)
        origins.append(now - (total // 2) / RATE)

thread = threading.Thread(target=reader, daemon=True)
thread.start()
time.sleep(0.8)
sinks = subprocess.run(["pactl", "list", "sinks"], capture_output=True, text=True).stdout
sink_latency = next((l.strip() for l in sinks.splitlines() if l.strip().startswith("Latency:")), "?")

befores, presses, spawn = [], [], []
for _ in range(clicks):
    before = time.time()
    befores.append(before)
    subprocess.run(["xdotool", "mousedown", "1"], check=True)
    after = time.time()
    presses.append(after)
    spawn.append(after - before)
    time.sleep(HOLD)
    subprocess.run(["xdotool", "mouseup", "1"], check=True)
    time.sleep(GAP - HOLD)
time.sleep(0.3)
rec.terminate()
rec.wait()
thread.join(2)

samples = array.array("h")
raw = b"".join(chunks)
samples.frombytes(raw[: len(raw) // 2 * 2])
t0 = min(origins)
fit = statistics.median(origins) - t0

hits, key = [], "?"
with open(stderr_path, encoding="utf-8", errors="replace") as f:
    for line in f:
        stamp, _, text = line.partition(" ")
        if text.startswith("trace: hit="):
            hits.append(float(stamp))
            key = text.split()[1][4:]

def at(press):
    return int((press - t0) * RATE)

def crossing(press, level):
    """Milliseconds from the press to the first sample (from 5 ms before it) louder than level."""
    p = at(press)
    for i in range(max(0, p - int(0.005 * RATE)), min(len(samples), p + int(0.5 * RATE))):
        if abs(samples[i]) > level:
            return (i - p) / RATE * 1000
    return None

# A released key rings on, so the quiet before a press holds the last note's tail. The note counts as
# heard where it first passes a level well above every tail; the first click comes out of digital
# silence, and there the note's first sample shows how long the note itself takes to reach that level.
floors = [max((abs(x) for x in samples[max(0, at(p) - int(0.04 * RATE)): max(0, at(p) - int(0.005 * RATE))]), default=0)
          for p in presses]
level = max(1000, 3 * max(floors))
heard = [crossing(p, level) for p in presses]
rise = heard[0] - crossing(presses[0], 0) if floors[0] == 0 and heard[0] is not None else None

starts, onsets, inputs = [], [], []
for n, (before, press, onset) in enumerate(zip(befores, presses, heard), 1):
    frame = next((h for h in hits if h >= before), None)
    frame_ms = None if frame is None or frame - press > 0.5 else (frame - press) * 1000
    if onset is None:
        print(f"click {n}: no note found")
        continue
    onsets.append(onset)
    text = f"click {n}: heard {onset:5.1f} ms"
    if rise is not None:
        starts.append(onset - rise)
        text += f", sound starts {onset - rise:5.1f} ms"
    if frame_ms is not None:
        inputs.append(frame_ms)
        text += f", the frame that played it ran {frame_ms:4.1f} ms after the press"
    print(text)

print(f"null sink while recording: {sink_latency}; recording clock fit: median read {fit * 1000:.1f} ms after the bound; "
      f"xdotool mousedown took {statistics.median(spawn) * 1000:.1f} ms (median)")
print(f"heard = first sample above {level} (of 32767); the note takes {rise:.1f} ms from its first sample to that level"
      if rise is not None else "the first click did not come out of silence: no sound start figures")
if not onsets:
    sys.exit("no note was heard")

def summary(name, values):
    return f"{name}: median {statistics.median(values):.1f} ms, max {max(values):.1f} ms, min {min(values):.1f} ms"

print(f"over {len(onsets)} of {clicks} clicks on key {key}")
if inputs:
    print(summary("press to the frame that plays the note", inputs))
if starts:
    print(summary("press to sound (the note's first sample)", starts))
print(summary("press to the note heard (includes the recording's own rise)", onsets))
PY
