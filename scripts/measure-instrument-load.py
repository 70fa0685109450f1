#!/usr/bin/env python3
"""How long choosing an instrument of a SoundFont not loaded yet takes, and whether the window answers meanwhile.

Usage: scripts/measure-instrument-load.py   (RUNS=3; PROGRAM=19)
For each run: starts a JACK server of its own (dummy driver, a name of this process) and the Release build on it
(traced, a home folder of its own, adverts off), waits until the piano is decoded, then sends a program change
(PROGRAM, 19 is Church Organ) on MIDI channel 2 as a keyboard would, which chooses keyboard 2's instrument from
the General MIDI font found (FluidR3_GM when installed, else TimGM6mb). It prints the time the app gives from the
program change to the font being ready to play (its "loaded ... in" line: read, synthesizer made and its code
compiled, bound to the voices), and while the font loads it clicks a key of keyboard 1 every 0.1 s with xdotool
and takes the time from just before the press to the "trace: hit=" line of the frame that handled it: the
window's answer time. Then the medians over the runs and the load average.
Needs DISPLAY (Xvfb), xdotool, jackd and python3-jack-client; sound goes wherever the app finds it (PULSE_SERVER).
"""
import os
import re
import statistics
import subprocess
import sys
import tempfile
import time

from app_lines import AppLines

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
dll = os.path.join(root, "src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll")
client = os.path.join(root, "scripts/jack-midi-client.py")
runs = int(os.environ.get("RUNS", "3"))
program = int(os.environ.get("PROGRAM", "19"))


def run_once(n):
    work = tempfile.mkdtemp(prefix="twinkeys-load-")
    server = f"twinkeys-load-{os.getpid()}-{n}"
    jackd = subprocess.Popen(["jackd", "--no-realtime", "--sync", "-n", server, "-d", "dummy", "-r", "48000", "-p", "256"],
                             stdout=subprocess.DEVNULL, stderr=open(os.path.join(work, "jackd.log"), "w"))
    env = dict(os.environ, TWINKEYS_TRACE="1", HOME=work, XDG_CONFIG_HOME=os.path.join(work, "config"),
               XDG_STATE_HOME=os.path.join(work, "state"), JACK_DEFAULT_SERVER=server, JACK_NO_START_SERVER="1")
    app = None
    try:
        for _ in range(100):
            if "system:" in subprocess.run(["jack_lsp"], env=env, capture_output=True, text=True).stdout:
                break
            time.sleep(0.1)
        else:
            print(f"run {n}: the JACK server did not start: {open(os.path.join(work, 'jackd.log')).read()[-500:]}", file=sys.stderr)
            return None
        width, height = 800, 480
        app = subprocess.Popen(["dotnet", dll, "--no-ads", "--width", str(width), "--height", str(height)],
                               env=env, stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True)
        output = AppLines(app)
        first = output.first

        started = time.monotonic()
        while not first(r"ready=True") and time.monotonic() - started < 60:
            time.sleep(0.1)
        window = subprocess.run(["xdotool", "search", "--all", "--onlyvisible", "--pid", str(app.pid), "--name", "^TwinKeys$"],
                                capture_output=True, text=True).stdout.split()
        if not window or not first(r"ready=True"):
            print(f"run {n}: the app did not get ready", file=sys.stderr)
            return None
        window = window[0]
        time.sleep(1.0)

        sent = time.monotonic()
        sender = subprocess.Popen([client, "send", "--physical", f"0:C1{program:02X}"], env=env,
                                  stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True)
        answers, unanswered = [], 0
        while not first(r"loaded .* in [0-9.]+ s", sent) and time.monotonic() - sent < 30:
            subprocess.run(["xdotool", "mousemove", "--window", window, str(int(0.43 * width)), str(int(0.4 * height))])
            pressed = time.monotonic()
            subprocess.run(["xdotool", "mousedown", "1"])
            time.sleep(0.03)
            subprocess.run(["xdotool", "mouseup", "1"])
            answer = None
            while time.monotonic() < pressed + 1.0:
                if (hit := first(r"^trace: hit=", pressed)):
                    answer = hit[0] - pressed
                    break
                time.sleep(0.002)
            if answer is None:
                unanswered += 1
            else:
                answers.append(answer * 1000)
            time.sleep(max(0.0, pressed + 0.1 - time.monotonic()))
        out, err = sender.communicate(timeout=10)
        loaded = first(r"loaded .* in ([0-9.]+) s", sent)
        if not loaded:
            said = "\n".join(l for _, l in output.snapshot() if not l.startswith("trace: frame"))
            print(f"run {n}: the font did not load within 30 s; the keyboard said {out} {err}; the app said:\n{said}", file=sys.stderr)
            return None
        seconds = float(re.search(r"in ([0-9.]+) s", loaded[1]).group(1))
        print(f"run {n}: {loaded[1].removeprefix('twinkeys: ')}; {len(answers)} clicks meanwhile, answer median "
              f"{statistics.median(answers) if answers else 0:.1f} ms, largest {max(answers, default=0):.1f} ms, {unanswered} unanswered within 1 s")
        return seconds, answers
    finally:
        if app is not None:
            app.terminate()
            try:
                app.wait(10)
            except subprocess.TimeoutExpired:
                app.kill()
        jackd.terminate()
        jackd.wait(10)


def main():
    subprocess.run(["dotnet", "build", os.path.join(root, "src/TwinKeys.Desktop"), "-c", "Release", "-v", "q", "-nologo"],
                   check=True, stdout=subprocess.DEVNULL)
    results = [r for r in (run_once(n) for n in range(1, runs + 1)) if r is not None]
    if not results:
        return 1
    answers = sorted(a for _, run in results for a in run)
    print(f"over {len(results)} runs: loaded in {statistics.median(s for s, _ in results):.2f} s median; answer time median "
          f"{statistics.median(answers) if answers else 0:.1f} ms, largest {answers[-1] if answers else 0:.1f} ms; "
          f"load average {open('/proc/loadavg').read().split()[0]}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
