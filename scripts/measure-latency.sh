#!/usr/bin/env bash
# Click-to-sound latency and audio underruns of the Release build.
#
# Plays the app into a null sink of its own (see scripts/sink_recording.py), records that sink's monitor
# (mono s16le 48 kHz) and clicks one white key of keyboard 2 CLICKS times (default 30): press, hold HOLD
# seconds (0.06), release, then wait GAP seconds (2, plus up to 0.1 s at random so the presses fall at every
# point of the audio period). Prints each click, then the median, 90th percentile and largest latency, the
# press-to-frame part of it, and the underruns over the run. Each click also gives the output's buffering
# then (from the app's trace): an underrun the server reports raises it, and every later note sounds that much
# later, so the medians are given per buffering too.
#
# Usage: scripts/measure-latency.sh [CLICKS] [app options ...]      e.g. scripts/measure-latency.sh 40 --audio-latency 10
#   MODE=key                                      presses the computer key V (keyboard 2's F3, the key the
#                                                 clicks strike) instead of clicking; the same XTest timing
#   --audio jack (an app option)                  records the app's JACK port TwinKeys-audio:out_left instead
#                                                 of a sink, on JACK_DEFAULT_SERVER's server or a dummy one of
#                                                 the script's own; the time a frame is heard is its cycle's
#   MODE=midi                                    MIDI event to sound instead of a click: a JACK client of this
#                                                 script (a port that looks like hardware, so the app connects
#                                                 it) sends note on F3 (53, velocity 127: the clicked
#                                                 key's pitch and loudness), holds HOLD, sends
#                                                 its note off; the JACK server is JACK_DEFAULT_SERVER's when
#                                                 one answers there, else a dummy one of the script's own
#   SOAK_MINUTES=10 scripts/measure-latency.sh   clicks every ~GAP s for that long instead of CLICKS times,
#                                                and prints a line per minute
#   GAP=2 HOLD=0.06                               timing of the clicks
#   INSTRUMENT=FluidR3_GM.sf2:0:0                 stores that instrument for keyboard 2, the one the clicks
#                                                 strike, so they sound a SoundFont preset (loaded at start)
#   SINK=name                                     record an existing sink instead of a private one
#   KEEP=file.raw                                 keep the recording (and the app's time-stamped stderr
#                                                 as file.raw.stderr)
#   LOAD=1                                        keep every core busy with stress-ng --cpu <cores> while
#                                                 clicking
#   GC=1                                          the app's main thread allocates heavily all along
#                                                 (TWINKEYS_GC_STRESS=1); the collections and their longest
#                                                 pauses are printed
#   WINE_EXE=path/TwinKeys.exe                    the Windows build (an unpacked win-x64 archive of
#                                                 scripts/package.sh) under Wine instead, in WINEPREFIX or a
#                                                 prefix of the script's own: a figure of that route (Wine's
#                                                 WASAPI over PulseAudio), not of Windows
# Needs DISPLAY (Xvfb), a PulseAudio server (PULSE_SERVER), xdotool, libXtst, parec, pactl and python3.
#
# MIDI event time: the wall clock of the JACK process cycle that carries the note on (at frame offset
# 0). The server runs this client before the app in that same cycle, so the app's port has the event then.
#
# Press time: the press and the release are sent with XTest from this script's own X connection and
# followed by XSync, so when XSync returns the X server has queued the event for the app; that instant is
# the press. (xdotool as a process takes a few milliseconds, with the event somewhere inside them.)
#
# Onset: the first sample after the press above a low threshold: 100 of 32767 (-50 dBFS), or twice the
# peak of the 50 ms before the press when the last note still rings louder than half of that. The piano
# recordings open with about 10 ms of near-silence before the hammer's transient, which this includes:
# it is part of what the player waits for. The first click comes out of digital silence, so for it the
# recording's first sample is seen too; the time from there to the onset is printed as the key's
# lead-in, and "pipeline" figures are the latency less that lead-in.
#
# Underruns: gaps of exact digital silence inside a sounding note, see scripts/sink_recording.py.
set -euo pipefail
clicks="${1:-30}"; shift || true
root="$(cd "$(dirname "$0")/.." && pwd)"
[ -n "${DISPLAY:-}" ] || { echo "set DISPLAY (start Xvfb first)" >&2; exit 1; }
pactl info >/dev/null 2>&1 || { echo "no PulseAudio server (set PULSE_SERVER)" >&2; exit 1; }
work="$(mktemp -d)"
# Clicks ring out ("Mouse keys: Ring out"): the underrun count needs notes that sound on between clicks.
mkdir -p "$work/twinkeys"
settings_json='{\n  "mouseKeys": "Ring out"'"${INSTRUMENT:+,\\n  \"instrument2\": \"$INSTRUMENT\"}"'\n}\n'
printf "$settings_json" >"$work/twinkeys/settings.json"
if [ -n "${WINE_EXE:-}" ]; then
  wine="/usr/lib/wine/wine64"; [ -x "$wine" ] || wine="$(command -v wine64 || command -v wine)"
  wineserver="/usr/lib/wine/wineserver64"; [ -x "$wineserver" ] || wineserver="wineserver"
  export WINEDEBUG="${WINEDEBUG:--all}"
  if [ -z "${WINEPREFIX:-}" ]; then
    export WINEPREFIX="$work/prefix"
    WINEDLLOVERRIDES="mscoree,mshtml=" "$wine" wineboot --init >/dev/null 2>&1
    "$wineserver" -w
    # The prefix is the script's own: its user's settings ring the clicks out too.
    settings="$WINEPREFIX/drive_c/users/$(id -un)/AppData/Roaming/twinkeys"
    mkdir -p "$settings"
    printf "$settings_json" >"$settings/settings.json"
  fi
  launch=("$wine" "$WINE_EXE")
else
  dotnet build "$root/src/TwinKeys.Desktop" -c Release -v q -nologo >/dev/null
  launch=(dotnet "$root/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll")
fi
pid=""
module=""
mode="${MODE:-click}"
stress=""
cleanup() {
  if [ -n "$stress" ]; then kill "$stress" 2>/dev/null || true; wait "$stress" 2>/dev/null || true; fi
  if [ -n "$pid" ]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; fi
  if [ -n "$module" ]; then pactl unload-module "$module" 2>/dev/null || true; fi
  if [ -n "${WINE_EXE:-}" ] && [ "${WINEPREFIX:-}" = "$work/prefix" ]; then "$wineserver" -k 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

sink="${SINK:-}"
if [ -z "$sink" ]; then
  sink="twinkeys_latency_$$"
  module="$(pactl load-module module-null-sink "sink_name=$sink" rate=48000)"
fi

jack_audio=0
case " $* " in *" --audio jack "*|*" --audio=jack "*) jack_audio=1 ;; esac
[ "${TWINKEYS_AUDIO:-}" = jack ] && jack_audio=1
if [ "$mode" = midi ] || [ "$jack_audio" = 1 ]; then
  if [ -z "${JACK_DEFAULT_SERVER:-}" ] || ! JACK_NO_START_SERVER=1 jack_lsp >/dev/null 2>&1; then
    # A server named for this run alone, stopped with SIGTERM when the script ends however it ends: one
    # that dies without closing keeps its entry in JACK's machine-wide registry of eight for good.
    source "$root/scripts/servers.sh"
    own_jack 128
  fi
fi

# Each line of the app's stderr gets the wall clock at which it arrived, so the frame that handled a
# press ("trace: hit=") splits the latency into input (press to frame) and sound (frame to sound).
stamp() { while IFS= read -r line; do printf '%s %s\n' "$EPOCHREALTIME" "$line"; done; }
gc_stress=0
[ "${GC:-0}" = 1 ] && gc_stress=1
PULSE_SINK="$sink" XDG_CONFIG_HOME="$work" TWINKEYS_TRACE=1 TWINKEYS_GC_STRESS="$gc_stress" "${launch[@]}" --width 800 --height 480 --no-ads "$@" \
  >"$work/stdout" 2> >(stamp >"$work/stderr") &
pid=$!
win=""
for _ in $(seq 150); do
  win="$(xdotool search --all --onlyvisible --pid "$pid" --name '^TwinKeys$' 2>/dev/null | head -1 || true)"
  [ -n "$win" ] && break; sleep 0.1
done
[ -n "$win" ] || { echo "the window did not appear" >&2; cat "$work/stderr" >&2; exit 1; }

# Every note is decoded once a periodic frame line says ready=True (under Wine, about a minute).
for _ in $(seq 1500); do
  grep -q 'ready=True' "$work/stderr" && break; sleep 0.1
done
grep -q 'ready=True' "$work/stderr" || { echo "the piano samples did not finish loading" >&2; exit 1; }

load="none"
if [ "${LOAD:-0}" = 1 ]; then
  command -v stress-ng >/dev/null || { echo "LOAD=1 needs stress-ng" >&2; exit 1; }
  stress-ng --cpu "$(nproc)" --quiet >/dev/null 2>&1 &
  stress=$!
  load="stress-ng --cpu $(nproc)"
  sleep 1
fi
[ "$gc_stress" = 1 ] && load="$load; main thread allocating (TWINKEYS_GC_STRESS=1)"

# Keyboard 2's F3, the white key left of the middle of the window (V plays it, and MIDI note 53).
xdotool mousemove --window "$win" 377 460
sleep 0.2

SCRIPTS="$root/scripts" APP_PID="$pid" SINK_NAME="$sink" APP_ARGS="$*" LOAD_TEXT="$load" MODE="$mode" JACK_AUDIO="$jack_audio" \
"$( [ "$mode" = midi ] || [ "$jack_audio" = 1 ] && echo /usr/bin/python3 || echo python3 )" - "$clicks" "$work/stderr" <<'PY'
import ctypes, math, os, random, re, statistics, subprocess, sys, time
sys.path.insert(0, os.environ["SCRIPTS"])
import sink_recording as sr

clicks, stderr_path = int(sys.argv[1]), sys.argv[2]
RATE = sr.RATE
GAP = float(os.environ.get("GAP", "2"))
HOLD = float(os.environ.get("HOLD", "0.06"))
SOAK = float(os.environ.get("SOAK_MINUTES", "0"))
LOW = 100

x11 = ctypes.CDLL("libX11.so.6")
xtst = ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
x11.XStringToKeysym.restype = ctypes.c_ulong
x11.XStringToKeysym.argtypes = [ctypes.c_char_p]
x11.XKeysymToKeycode.restype = ctypes.c_ubyte
x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
dpy = x11.XOpenDisplay(None)
if not dpy:
    sys.exit("cannot open the X display")
KEY_MODE = os.environ.get("MODE", "click") == "key"
keycode = x11.XKeysymToKeycode(dpy, x11.XStringToKeysym(b"v"))

def button(down):
    if KEY_MODE:
        xtst.XTestFakeKeyEvent(dpy, keycode, 1 if down else 0, 0)
    else:
        xtst.XTestFakeButtonEvent(dpy, 1, 1 if down else 0, 0)
    x11.XSync(dpy, 0)
    return time.time()

if os.environ["MODE"] == "midi":
    import queue
    import jack
    jc = jack.Client("twinkeys-latency", no_start_server=True)
    jport = jc.midi_outports.register("out", is_physical=True, is_terminal=True)
    to_send, carried = queue.SimpleQueue(), queue.SimpleQueue()

    @jc.set_process_callback
    def process(frames):
        jport.clear_buffer()
        while True:
            try:
                data = to_send.get_nowait()
            except queue.Empty:
                return
            jport.write_midi_event(0, data)
            carried.put(time.time())

    jc.activate()
    for _ in range(200):
        if jport.connections:
            break
        time.sleep(0.025)
    if not jport.connections:
        sys.exit("the app did not connect the script's MIDI port")

    def button(down):
        to_send.put(bytes([0x90, 53, 127]) if down else bytes([0x80, 53, 0]))
        return carried.get(timeout=2)

def sink_input_latency():
    # The app's sound leaves from its sound process (a child of the app) unless it plays by itself.
    pids = {os.environ["APP_PID"]}
    children = subprocess.run(["pgrep", "-P", os.environ["APP_PID"]], capture_output=True, text=True).stdout
    pids.update(children.split())
    text = subprocess.run(["pactl", "list", "sink-inputs"], capture_output=True, text=True).stdout
    for block in text.split("Sink Input #")[1:]:
        if any(f'application.process.id = "{pid}"' in block for pid in pids):
            buf = re.search(r"Buffer Latency: (\d+) usec", block)
            snk = re.search(r"Sink Latency: (\d+) usec", block)
            return f"{int(buf.group(1)) / 1000:.1f} ms buffered, sink {int(snk.group(1)) / 1000:.1f} ms" if buf and snk else "?"
    return "no sink input of the app found"

if os.environ["JACK_AUDIO"] == "1":
    for _ in range(100):
        if "TwinKeys-audio:out_left" in subprocess.run(["jack_lsp"], capture_output=True, text=True).stdout.split("\n"):
            break
        time.sleep(0.1)
    rec = sr.JackRecorder("TwinKeys-audio:out_left", os.environ.get("KEEP") or None)
else:
    rec = sr.Recorder(os.environ["SINK_NAME"], os.environ.get("KEEP") or None)
machine = sr.MachineLoad()
time.sleep(0.8)
pa_latency = sink_input_latency()

begin = time.time()
deadline = begin + SOAK * 60 if SOAK > 0 else None
presses = []
while (deadline is None and len(presses) < clicks) or (deadline is not None and time.time() < deadline):
    presses.append(button(True))
    time.sleep(HOLD)
    button(False)
    time.sleep(GAP - HOLD + random.uniform(0, 0.1))
time.sleep(0.3)
rec.stop()
machine.stop()
if os.environ.get("KEEP"):
    import shutil
    shutil.copyfile(stderr_path, os.environ["KEEP"] + ".stderr")
samples = rec.samples()

hits = []
key = "?"
route = "?"  # the app's sound route, from its periodic frame line: pulseaudio, or raylib as the fallback
audio = []   # (stamp, renders, frames rendered, longest gap between renders since the last line, GC counts)
gc_pauses = []  # (ephemeral, full blocking, background) longest pauses in ms of each GC stress line
gc_line = re.compile(r"trace: gc stress: .*ephemeral ([\d.]+) ms, full blocking ([\d.]+) ms, background ([\d.]+) ms")
scheduling = "?"
route_field = re.compile(r" audio=(\S+) ")
frame_line = re.compile(r"renders=(\d+) rendered=(\d+) gap=([\d.]+)ms failed=\d+ gc=(\S+)")
sound_gc_field = re.compile(r" soundgc=(\d+)")
sound_gc = []  # the sound process's collections, from the frame lines
buffering_field = re.compile(r" buffering=([\d.]+)ms delay=[\d.]+ms underruns=(\d+)")
bufferings = []  # (stamp, the output's buffering in ms, underruns its server reported so far), from the frame lines
with open(stderr_path, encoding="utf-8", errors="replace") as f:
    for line in f:
        stamp, _, text = line.partition(" ")
        if text.startswith("twinkeys: audio thread: "):
            scheduling = text[len("twinkeys: audio thread: "):].strip()
        g = gc_line.search(text)
        if g and float(stamp) >= begin:
            gc_pauses.append(tuple(float(v) for v in g.groups()))
        if text.startswith("trace: hit="):
            hits.append(float(stamp))
            key = text.split()[1][4:]
        r = route_field.search(text) if text.startswith("trace: frame ") else None
        if r:
            route = r.group(1)
        b = buffering_field.search(text) if text.startswith("trace: frame ") else None
        if b:
            bufferings.append((float(stamp), float(b.group(1)), int(b.group(2))))
        m = frame_line.search(text)
        if m and float(stamp) >= begin:
            audio.append((float(stamp), int(m.group(1)), int(m.group(2)), float(m.group(3)), m.group(4)))
            sg = sound_gc_field.search(text)
            if sg:
                sound_gc.append(int(sg.group(1)))

def onset(press):
    """(ms from the press to the first sample above the threshold, the threshold, the first sample's ms or None)."""
    p = (press - rec.origin_at(press)) * RATE
    i0 = max(0, int(p))
    tail = samples[max(0, i0 - int(0.05 * RATE)):i0]
    floor = max((abs(x) for x in tail), default=0)
    level = max(LOW, 2 * floor)
    first = None
    for i in range(i0, min(len(samples), i0 + int(0.4 * RATE))):
        x = abs(samples[i])
        if first is None and floor == 0 and x > 0:
            first = (i - p) / RATE * 1000
        if x > level:
            return (i - p) / RATE * 1000, level, first
    return None, level, first

def pct(values, q):
    s = sorted(values)
    return s[max(0, math.ceil(q * len(s)) - 1)]

def figures(values):
    return f"median {statistics.median(values):5.1f} ms, p90 {pct(values, 0.9):5.1f} ms, max {max(values):5.1f} ms"

def buffering_at(t):
    """The output's buffering (ms) as the last frame line before t said, or None."""
    last = None
    for stamp, ms, _ in bufferings:
        if stamp > t:
            break
        last = ms
    return last

results = []   # (press, latency ms, frame ms or None)
lead_in = None
for n, press in enumerate(presses, 1):
    ms, level, first = onset(press)
    frame = next((h for h in hits if h >= press - 0.002), None)
    frame_ms = None if frame is None or frame - press > 0.5 else (frame - press) * 1000
    if n == 1 and ms is not None and first is not None:
        lead_in = ms - first
    if ms is None:
        print(f"click {n}: no note found (threshold {level})")
        continue
    results.append((press, ms, frame_ms))
    if SOAK == 0:
        frame_text = f", its frame ran {frame_ms:4.1f} ms after the press" if frame_ms is not None else ""
        buffered = buffering_at(press)
        buffered_text = f", buffering {buffered:g} ms" if buffered is not None else ""
        print(f"click {n}: sound {ms:5.1f} ms after the press (threshold {level}){frame_text}{buffered_text}")

gaps = sr.find_gaps(samples)
t0 = rec.origin_at(begin)
gap_times = [t0 + start / RATE for start, _ in gaps]
for (start, length), t in zip(gaps, gap_times):
    print(f"underrun at {t - begin:8.2f} s into the clicks (wall {t:.4f}): {length / RATE * 1000:.1f} ms of silence; machine {machine.at(t)}")

if SOAK > 0:
    minutes = math.ceil((presses[-1] - begin) / 60) if presses else 0
    for m in range(minutes):
        lo, hi = begin + 60 * m, begin + 60 * (m + 1)
        part = [ms for p, ms, _ in results if lo <= p < hi]
        g = sum(1 for t in gap_times if lo <= t < hi)
        if part:
            print(f"minute {m + 1:2d}: {len(part):3d} clicks, {figures(part)}, {g} underruns; machine {machine.busiest(lo, hi)}")

mode_name = {"key": "computer key V", "midi": "MIDI note on"}.get(os.environ["MODE"], "mouse click")
if os.environ["MODE"] == "midi":
    key = "F3 of keyboard 2 (MIDI note 53, the click mode's key)"
print(f"mode: {mode_name}; app options: {os.environ['APP_ARGS'] or '(defaults)'}; audio route: {route}; sound server: {pa_latency}; key {key}")
print(f"audio thread: {scheduling}; load: {os.environ['LOAD_TEXT']}")
if not results:
    sys.exit("no note was heard")
lat = [ms for _, ms, _ in results]
frames = [f for _, _, f in results if f is not None]
duration = (presses[-1] - begin) / 60 if presses else 0
print(f"over {len(results)} of {len(presses)} clicks in {duration:.1f} min:")
print(f"  press to sound: {figures(lat)}; spread (SD) {statistics.pstdev(lat):.2f} ms")
if frames:
    print(f"  press to the frame that plays it: {figures(frames)}")
by_buffering = {}
for press, ms, _ in results:
    by_buffering.setdefault(buffering_at(press), []).append(ms)
if len(by_buffering) > 1 or None not in by_buffering:
    # An underrun the server reports raises the buffering, and every later note sounds that much later.
    reported = bufferings[-1][2] - next((u for t, _, u in bufferings if t >= begin), bufferings[-1][2]) if bufferings else 0
    parts = [f"{b:g} ms: {len(v)} clicks, median {statistics.median(v):.1f} ms" for b, v in sorted(by_buffering.items(), key=lambda kv: kv[0] or 0) if b is not None]
    print(f"  by the output's buffering at the press: {'; '.join(parts)} (underruns its server reported over the clicks: {reported})")
if lead_in is not None:
    print(f"  the key's lead-in (its recording's first sample to the onset): {lead_in:.1f} ms; "
          f"pipeline without it: median {statistics.median(lat) - lead_in:.1f} ms, p90 {pct(lat, 0.9) - lead_in:.1f} ms")
if len(audio) >= 2 and audio[-1][1] > audio[0][1]:
    (t1, c1, r1, _, gc1), (t2, c2, r2, _, gc2) = audio[0], audio[-1]
    print(f"  audio renders: {(c2 - c1) / (t2 - t1):.0f} a second, {(r2 - r1) / (c2 - c1):.0f} frames each on average; "
          f"longest gap between two: {max(a[3] for a in audio[1:]):.1f} ms; GC counts (gen 0/1/2) {gc1} -> {gc2}"
          + (f"; the sound process's collections {sound_gc[0]} -> {sound_gc[-1]}" if sound_gc else ""))
print("  " + sr.gap_summary(samples, gaps))
if gc_pauses:
    print(f"  GC stress: longest pause ephemeral {max(p[0] for p in gc_pauses):.2f} ms, "
          f"full blocking {max(p[1] for p in gc_pauses):.2f} ms, background {max(p[2] for p in gc_pauses):.2f} ms")
print("  " + rec.check())
print(f"  machine over the clicks: {machine.busiest(begin, presses[-1] if presses else begin)}")
met = statistics.median(lat) <= 10 and pct(lat, 0.9) <= 12 and not gaps
print(f"  goal (median <= 10 ms, p90 <= 12 ms, no underrun): {'met' if met else 'missed'}")
PY
