#!/usr/bin/env bash
# Start-up time, seen from outside the app: runs it N times (default 5), each with a fresh configuration
# folder, playing into a null sink of its own, and measures from the moment the script starts the process:
#   - window mapped: the X server maps the window (a MapNotify on the root window, for "TwinKeys");
#   - window drawn: a pixel of the lower keyboard is no longer black (read back from the X server);
#   - first click that sounds: from the moment the window is mapped, the script clicks middle C of the lower
#     keyboard every 50 ms (press, 20 ms, release) and records the sink; this is the first press whose
#     sound (above -50 dBFS) starts within 50 ms of it, so a press the app only answers late does not count.
# It prints each run and the median, minimum and maximum of each figure, with the machine's load, and the
# app's own trace lines (first frame presented, first note playable).
#
# Usage: scripts/measure-startup.sh [N] [app options ...]
#   INSTALLED=1   the installed build (scripts/install.sh into a temporary prefix: ahead-of-time compiled,
#                 self-contained) instead of `dotnet` running the Release build's DLL
#   APP=path      that executable instead (an installed TwinKeys.Desktop)
# Needs DISPLAY (Xvfb), a PulseAudio server (PULSE_SERVER), libX11, libXtst, pactl, parec and python3.
set -euo pipefail
runs="${1:-5}"; shift || true
root="$(cd "$(dirname "$0")/.." && pwd)"
[ -n "${DISPLAY:-}" ] || { echo "set DISPLAY (start Xvfb first)" >&2; exit 1; }
pactl info >/dev/null 2>&1 || { echo "no PulseAudio server (set PULSE_SERVER)" >&2; exit 1; }

work="$(mktemp -d)"
module=""
cleanup() {
  if [ -n "$module" ]; then pactl unload-module "$module" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

if [ -n "${APP:-}" ]; then
  run=("$APP"); what="$APP"
elif [ "${INSTALLED:-0}" = 1 ]; then
  "$root/scripts/install.sh" --prefix "$work/prefix" >/dev/null
  run=("$work/prefix/lib/twinkeys/TwinKeys.Desktop"); what="the installed build (scripts/install.sh)"
else
  dotnet build "$root/src/TwinKeys.Desktop" -c Release -v q -nologo >/dev/null
  run=(dotnet "$root/src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll"); what="dotnet and the Release build"
fi

sink="twinkeys_startup_$$"
module="$(pactl load-module module-null-sink "sink_name=$sink" rate=48000)"

SCRIPTS="$root/scripts" RUNS="$runs" SINK_NAME="$sink" WORK="$work" WHAT="$what" \
python3 - "${run[@]}" --no-ads "$@" <<'PY'
import ctypes, os, select, signal, statistics, subprocess, sys, tempfile, time
sys.path.insert(0, os.environ["SCRIPTS"])
import sink_recording as sr

command = sys.argv[1:]
runs = int(os.environ["RUNS"])
x11 = ctypes.CDLL("libX11.so.6")
xtst = ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
for name, args in {
    "XDefaultRootWindow": [ctypes.c_void_p], "XConnectionNumber": [ctypes.c_void_p], "XPending": [ctypes.c_void_p],
    "XSync": [ctypes.c_void_p, ctypes.c_int], "XSelectInput": [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_long],
    "XNextEvent": [ctypes.c_void_p, ctypes.c_void_p], "XFetchName": [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_void_p],
    "XWarpPointer": [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint, ctypes.c_int, ctypes.c_int],
    "XGetWindowAttributes": [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_void_p],
    "XGetImage": [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_int],
    "XSetErrorHandler": [ctypes.c_void_p],
}.items():
    getattr(x11, name).argtypes = args
x11.XDefaultRootWindow.restype = ctypes.c_ulong
x11.XGetImage.restype = ctypes.c_void_p
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]

# A window that goes away while it is looked at must not end the script.
ERROR_HANDLER = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p, ctypes.c_void_p)(lambda d, e: 0)
x11.XSetErrorHandler(ctypes.cast(ERROR_HANDLER, ctypes.c_void_p))

dpy = x11.XOpenDisplay(None)
if not dpy:
    sys.exit("cannot open the X display")
root = x11.XDefaultRootWindow(dpy)
SUBSTRUCTURE_NOTIFY = 1 << 19
MAP_NOTIFY = 19
ZPIXMAP = 2
event = (ctypes.c_long * 24)()

def name_of(window):
    p = ctypes.c_char_p()
    if x11.XFetchName(dpy, window, ctypes.byref(p)) and p.value:
        return p.value.decode(errors="replace")
    return ""

def size_of(window):
    attrs = (ctypes.c_int * 64)()
    if not x11.XGetWindowAttributes(dpy, window, attrs):
        return None
    return attrs[2], attrs[3]   # x, y, width, height, ...

def pixel(window, x, y):
    image = x11.XGetImage(dpy, window, x, y, 1, 1, 0xFFFFFFFF, ZPIXMAP)
    if not image:
        return None
    data = ctypes.cast(image, ctypes.POINTER(ctypes.c_void_p))[2]   # XImage: width, height, xoffset, format, data
    return ctypes.cast(data, ctypes.POINTER(ctypes.c_uint32))[0] & 0xFFFFFF

def press(down):
    xtst.XTestFakeButtonEvent(dpy, 1, 1 if down else 0, 0)
    x11.XSync(dpy, 0)
    return time.time()

def median(values):
    return statistics.median(values) if values else float("nan")

results = []
for n in range(1, runs + 1):
    with tempfile.TemporaryDirectory() as cfg:
        rec = sr.Recorder(os.environ["SINK_NAME"])
        for _ in range(200):
            if rec.origins:
                break
            time.sleep(0.01)
        x11.XSelectInput(dpy, root, SUBSTRUCTURE_NOTIFY)
        x11.XSync(dpy, 0)
        env = dict(os.environ, XDG_CONFIG_HOME=cfg, PULSE_SINK=os.environ["SINK_NAME"], TWINKEYS_TRACE="1")
        errlog = open(os.path.join(cfg, "stderr"), "w+")
        start = time.time()
        app = subprocess.Popen(command, env=env, stdout=subprocess.DEVNULL, stderr=errlog)
        window, mapped, drawn, sounded, heard = None, None, None, None, None
        presses = []
        deadline = start + 15
        fd = x11.XConnectionNumber(dpy)
        while window is None and time.time() < deadline and app.poll() is None:
            if not x11.XPending(dpy):
                select.select([fd], [], [], 0.005)
                continue
            x11.XNextEvent(dpy, event)
            if ctypes.cast(event, ctypes.POINTER(ctypes.c_int))[0] == MAP_NOTIFY and name_of(event[5]) == "TwinKeys":
                window, mapped = event[5], time.time()
        x11.XSelectInput(dpy, root, 0)
        if window is None:
            app.kill()
            errlog.seek(0)
            sys.exit(f"run {n}: the window did not appear\n{errlog.read()}")
        w, h = size_of(window) or (1280, 720)
        # One pixel of a white key of the lower keyboard: the first frame draws the whole window at once.
        # Read every 3 ms, so the X server, which the app needs to open its window, is not kept busy.
        probe = (int(w * 0.5), int(h * 0.95))
        key = (int(0.3 * w), int(0.9 * h))
        next_click = time.time()
        while time.time() < deadline and app.poll() is None and (drawn is None or heard is None):
            now = time.time()
            if drawn is None and (pixel(window, *probe) or 0) != 0:
                drawn = now
            if now >= next_click and (heard is None or now < heard):
                x11.XWarpPointer(dpy, 0, window, 0, 0, 0, 0, *key)
                presses.append(press(True))
                time.sleep(0.02)
                press(False)
                next_click = presses[-1] + 0.05
            # Every so often the recording is searched for the first press heard within 50 ms.
            if heard is None and len(presses) % 4 == 0 and presses and rec.origins:
                samples = rec.samples()
                for p in presses:
                    i0 = int((p - rec.origin_at(p)) * sr.RATE)
                    window_samples = samples[max(0, i0):i0 + int(0.05 * sr.RATE)]
                    loud = next((i for i, x in enumerate(window_samples) if abs(x) > 100), None)
                    if loud is not None:
                        sounded, heard = p, p + loud / sr.RATE
                        break
            time.sleep(0.003)
        app.send_signal(signal.SIGTERM)
        try:
            app.wait(10)
        except subprocess.TimeoutExpired:
            app.kill()
            app.wait()
        rec.stop()
        errlog.seek(0)
        trace = errlog.read()
    def ms(t):
        return None if t is None else (t - start) * 1000
    def trace_ms(prefix):
        line = next((l for l in trace.splitlines() if l.startswith(prefix)), None)
        return int(line.split()[len(prefix.split())]) if line else None
    r = {"mapped": ms(mapped), "drawn": ms(drawn), "click": ms(sounded), "sound": ms(heard),
         "frame": trace_ms("trace: first frame presented"), "note": trace_ms("trace: first note playable")}
    results.append(r)
    fmt = lambda v: "-" if v is None else f"{v:.0f} ms"
    print(f"run {n}: window mapped {fmt(r['mapped'])}, drawn {fmt(r['drawn'])}, first click that sounds "
          f"{fmt(r['click'])} (heard at {fmt(r['sound'])}); the app says: first frame {fmt(r['frame'])}, "
          f"first note playable {fmt(r['note'])}")
    time.sleep(0.5)

print(f"{os.environ['WHAT']}, {runs} runs, load average {open('/proc/loadavg').read().split()[0]} on {os.cpu_count()} cores:")
for key, label in (("mapped", "window mapped"), ("drawn", "window drawn"), ("click", "first click that sounds"),
                   ("sound", "its sound heard"), ("frame", "first frame (the app's trace)"), ("note", "first note playable (the app's trace)")):
    values = [r[key] for r in results if r[key] is not None]
    if len(values) < len(results):
        print(f"  {label}: missing in {len(results) - len(values)} runs")
    if values:
        print(f"  {label}: median {median(values):.0f} ms (min {min(values):.0f}, max {max(values):.0f})")
PY
