#!/usr/bin/env bash
# CPU while playing: starts the Release build (or APP=path, an installed build's executable) at 1280 x 720
# under the current X display, playing into a null sink of its own, lets it settle, then clicks six keys in
# turn (three white keys on each keyboard), one press every PERIOD seconds (0.2), each held HOLD seconds
# (0.1), for SECONDS (30), with the key effect on (the default). Prints the CPU time the app and its sound
# process (every thread) used over the clicks as a percentage of one core, each part on its own, the X
# server's share (not the app's, but it shows what presenting costs it) and the machine's load.
# Extra arguments go to the app.
# Usage: scripts/measure-play-cpu.sh [SECONDS] [app options ...]     e.g. scripts/measure-play-cpu.sh 30 --width 800 --height 480
#   PERIOD=0.2 HOLD=0.1   the clicks' timing
#   SETTLE=2              seconds between the piano being decoded (the trace's ready=True) and the first click
#   STDERR=file           keep the app's standard error (with TWINKEYS_DRAW_TIMES=1: where its frames' time went)
#   THREADS=1             also print each thread's share (by name, the sound process's marked)
#   PERF=file.data        also record the app's threads with `perf record -g` over the clicks (see perf report)
# Needs DISPLAY (Xvfb), a PulseAudio server (PULSE_SERVER), libXtst, pactl and python3.
set -euo pipefail
seconds="${1:-30}"; shift || true
root="$(cd "$(dirname "$0")/.." && pwd)"
[ -n "${DISPLAY:-}" ] || { echo "set DISPLAY (start Xvfb first)" >&2; exit 1; }
pactl info >/dev/null 2>&1 || { echo "no PulseAudio server (set PULSE_SERVER)" >&2; exit 1; }
if [ -n "${APP:-}" ]; then
  run=("$APP")
else
  dotnet build "$root/src/TwinKeys.Desktop" -c Release -v q -nologo >/dev/null
  run=(dotnet "$root/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll")
fi

cfg="$(mktemp -d)"
pid=""
sink="twinkeys_playcpu_$$"
module="$(pactl load-module module-null-sink "sink_name=$sink" rate=48000)"
cleanup() {
  if [ -n "$pid" ]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; fi
  if [ -n "${STDERR:-}" ]; then cp "$cfg/stderr" "$STDERR" 2>/dev/null || true; fi
  pactl unload-module "$module" 2>/dev/null || true
  rm -rf "$cfg"
}
trap cleanup EXIT

# Without --width/--height among the extra arguments the window is 1280 x 720.
size=(--width 1280 --height 720)
for a in "$@"; do case "$a" in --width|--height|--fullscreen) size=() ;; esac; done
# The trace (TWINKEYS_TRACE=1) says when every layer of the piano is decoded: decoding takes the processors
# for some seconds after the start, and is not what playing costs.
PULSE_SINK="$sink" XDG_CONFIG_HOME="$cfg" TWINKEYS_TRACE=1 "${run[@]}" --no-ads "${size[@]}" "$@" >/dev/null 2>"$cfg/stderr" &
pid=$!
win=""
for _ in $(seq 150); do
  win="$(xdotool search --all --onlyvisible --pid "$pid" --name '^TwinKeys$' 2>/dev/null | head -1 || true)"
  [ -n "$win" ] && break; sleep 0.1
done
[ -n "$win" ] || { echo "the window did not appear" >&2; cat "$cfg/stderr" >&2; exit 1; }
source "$root/scripts/app_ready.sh"
await_piano_decoded "$cfg/stderr" "$pid"
sleep "${SETTLE:-2}"

# The X server that holds the display's socket, when the system lets us see it.
xpid="$(ss -xlpn 2>/dev/null | awk -v s="/tmp/.X11-unix/X${DISPLAY#*:}" '$5 == s { if (match($0, /pid=[0-9]+/)) print substr($0, RSTART + 4, RLENGTH - 4) }' | head -1 || true)"
geometry="$(xdotool getwindowgeometry "$win" | sed -n 's/.*Geometry: //p')"
xdotool windowactivate "$win" 2>/dev/null || true
perfpid=""
if [ -n "${PERF:-}" ]; then
  perf record -q -g -p "$pid" -o "$PERF" -- sleep "$seconds" >/dev/null 2>&1 &
  perfpid=$!
fi

APP_PID="$pid" X_PID="${xpid:-}" WIN="$win" GEOMETRY="$geometry" SECONDS_="$seconds" \
THREADS="${THREADS:-0}" PERIOD="${PERIOD:-0.2}" HOLD="${HOLD:-0.1}" python3 - <<'PY'
import ctypes, os, subprocess, time

app = int(os.environ["APP_PID"])
xpid = int(os.environ["X_PID"]) if os.environ["X_PID"] else None
w, h = (int(v) for v in os.environ["GEOMETRY"].split("x"))
seconds, period, hold = float(os.environ["SECONDS_"]), float(os.environ["PERIOD"]), float(os.environ["HOLD"])
hz = os.sysconf("SC_CLK_TCK")

x11 = ctypes.CDLL("libX11.so.6")
xtst = ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
x11.XWarpPointer.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int,
                             ctypes.c_uint, ctypes.c_uint, ctypes.c_int, ctypes.c_int]
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
dpy = x11.XOpenDisplay(None)
if not dpy:
    raise SystemExit("cannot open the X display")
win = int(os.environ["WIN"])

# Six white keys, three on each keyboard, near their front edges (keyboard 1 fills 10-50 % of the height,
# keyboard 2 60-100 %).
keys = [(fx * w, fy * h) for fy in (0.45, 0.95) for fx in (0.3, 0.5, 0.7)]

def ticks(pid):
    try:
        with open(f"/proc/{pid}/stat") as f:
            fields = f.read().rsplit(")", 1)[1].split()
        return int(fields[11]) + int(fields[12])
    except OSError:
        return 0

def threads(pid):
    """{(tid, name): ticks} of every thread of the process."""
    out = {}
    try:
        for tid in os.listdir(f"/proc/{pid}/task"):
            try:
                with open(f"/proc/{pid}/task/{tid}/comm") as f:
                    name = f.read().strip()
                out[(tid, name)] = ticks(f"{pid}/task/{tid}")
            except OSError:
                pass
    except OSError:
        pass
    return out

def family():
    out = subprocess.run(["pgrep", "-P", str(app)], capture_output=True, text=True).stdout.split()
    return [int(p) for p in out]

def machine():
    with open("/proc/stat") as f:
        cpu = [int(v) for v in f.readline().split()[1:]]
    return sum(cpu), cpu[3] + cpu[4]

children = family()
t0 = {p: ticks(p) for p in [app, *children]}
th0 = {p: threads(p) for p in [app, *children]}
x0 = ticks(xpid) if xpid else 0
m0 = machine()
load0 = open("/proc/loadavg").read().split()[0]
begin = time.monotonic()
n = 0
while time.monotonic() - begin < seconds:
    x, y = keys[n % len(keys)]
    x11.XWarpPointer(dpy, 0, win, 0, 0, 0, 0, int(x), int(y))
    xtst.XTestFakeButtonEvent(dpy, 1, 1, 0)
    x11.XSync(dpy, 0)
    time.sleep(hold)
    xtst.XTestFakeButtonEvent(dpy, 1, 0, 0)
    x11.XSync(dpy, 0)
    n += 1
    due = begin + n * period
    time.sleep(max(0.0, due - time.monotonic()))
elapsed = time.monotonic() - begin
t1 = {p: ticks(p) for p in t0}
th1 = {p: threads(p) for p in t0}
x1 = ticks(xpid) if xpid else 0
m1 = machine()
load1 = open("/proc/loadavg").read().split()[0]

def pct(a, b):
    return 100 * (b - a) / hz / elapsed

total, idle = m1[0] - m0[0], m1[1] - m0[1]
busy = 100 * (1 - idle / total) if total else 0
own = pct(t0[app], t1[app])
sound = sum(pct(t0[p], t1[p]) for p in children)
print(f"while playing ({n} clicks of six keys in turn, every {period * 1000:.0f} ms, held {hold * 1000:.0f} ms, "
      f"over {elapsed:.1f} s, window {w}x{h}):")
print(f"  the app and its sound process: {own + sound:.1f} % of one core (app {own:.1f} %, sound process {sound:.1f} %)")
print(f"  the X server: {pct(x0, x1):.1f} % of one core" if xpid else "  the X server: not found")
if os.environ.get("THREADS") == "1":
    by_name = {}
    for p in t0:
        for key, after in th1[p].items():
            name = ("sound process: " if p != app else "") + key[1]
            by_name[name] = by_name.get(name, 0) + pct(th0[p].get(key, 0), after)
    for name, share in sorted(by_name.items(), key=lambda kv: -kv[1]):
        if share >= 0.05:
            print(f"    {name}: {share:.1f} %")
print(f"  machine: load average {load0} -> {load1} on {os.cpu_count()} cores, CPUs {busy:.0f} % busy over the run")
PY
if [ -n "$perfpid" ]; then wait "$perfpid" || true; fi
