#!/usr/bin/env python3
"""Memory and answer time of the Release build while it plays a dense MIDI file.

Usage: scripts/measure-dense-playback.py [FILE.mid] [app options ...]
Without a file, writes one with scripts/make-dense-midi.py (8.7 million notes in 60 s, about 50 MB).

Starts the app with --play FILE (traced, a home folder of its own, adverts off) and, until the playback has
ended (at most SECONDS, default 90):
  - reads its resident memory (VmRSS) and peak (VmHWM) from /proc every 0.1 s;
  - every 0.5 s clicks a white key of keyboard 2 with xdotool (press, 60 ms, release) and takes the time from
    just before the press to the "trace: hit=" line of the frame that handled it: the window's answer time.
Prints the time from start to "twinkeys: playing", the CPU time the app's process took while it played, the
memory before, during and at its peak, and the answer times (median, 90th percentile, largest, and how many clicks got no answer within a second).
Needs DISPLAY (Xvfb) and xdotool; sound goes wherever the app finds it (PULSE_SERVER).
"""
import os
import statistics
import subprocess
import sys
import tempfile
import time

from app_lines import AppLines

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
dll = os.path.join(root, "src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll")
limit = float(os.environ.get("SECONDS", "90"))


def cpu_seconds(pid):
    """User and system CPU time of the process so far (every thread), in seconds."""
    try:
        with open(f"/proc/{pid}/stat") as f:
            fields = f.read().rsplit(")", 1)[1].split()
        return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")
    except (OSError, IndexError, ValueError):
        return 0.0


def status(pid):
    values = {}
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                key, _, rest = line.partition(":")
                if key in ("VmRSS", "VmHWM"):
                    values[key] = int(rest.split()[0]) / 1024
    except OSError:
        pass
    return values


def main():
    args = sys.argv[1:]
    work = tempfile.mkdtemp(prefix="twinkeys-dense-")
    if args and args[0].endswith(".mid"):
        midi = args.pop(0)
    else:
        midi = os.path.join(work, "dense.mid")
        subprocess.run([sys.executable, os.path.join(root, "scripts/make-dense-midi.py"), midi], check=True)
    subprocess.run(["dotnet", "build", os.path.join(root, "src/TwinKeys.Desktop"), "-c", "Release", "-v", "q", "-nologo"],
                   check=True, stdout=subprocess.DEVNULL)
    env = dict(os.environ, TWINKEYS_TRACE="1", HOME=work, XDG_CONFIG_HOME=os.path.join(work, "config"),
               XDG_STATE_HOME=os.path.join(work, "state"))
    width, height = 800, 480
    started = time.monotonic()
    app = subprocess.Popen(["dotnet", dll, "--no-ads", "--width", str(width), "--height", str(height), "--play", midi] + args,
                           env=env, stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True)
    output = AppLines(app)
    first = output.first

    window = ""
    while not window and time.monotonic() - started < 60:
        out = subprocess.run(["xdotool", "search", "--all", "--onlyvisible", "--pid", str(app.pid), "--name", "^TwinKeys$"],
                             capture_output=True, text=True).stdout.split()
        window = out[0] if out else ""
        time.sleep(0.1)
    if not window:
        print("the window did not appear", file=sys.stderr)
        app.kill()
        return 1

    before = None
    rss, answers, unanswered = [], [], 0
    next_click = time.monotonic() + 1.0
    playing = None
    cpu_at_playing = 0.0
    while time.monotonic() - started < limit and app.poll() is None:
        st = status(app.pid)
        if "VmRSS" in st:
            rss.append((time.monotonic() - started, st["VmRSS"], st["VmHWM"]))
            if before is None:
                before = st["VmRSS"]
        if playing is None and (hit := first(r"^twinkeys: playing ")):
            playing = hit[0]
            cpu_at_playing = cpu_seconds(app.pid)
            print(f"{hit[0] - started:.2f} s: {hit[1]}")
        if time.monotonic() >= next_click:
            next_click += 0.5
            subprocess.run(["xdotool", "mousemove", "--window", window, str(int(0.43 * width)), str(int(0.9 * height))])
            pressed = time.monotonic()
            subprocess.run(["xdotool", "mousedown", "1"])
            time.sleep(0.06)
            subprocess.run(["xdotool", "mouseup", "1"])
            deadline = pressed + 1.0
            answer = None
            while time.monotonic() < deadline:
                if (hit := first(r"^trace: hit=", pressed)):
                    answer = hit[0] - pressed
                    break
                time.sleep(0.002)
            if answer is None:
                unanswered += 1
            else:
                answers.append(answer * 1000)
        if playing is not None and not app_is_playing(output.snapshot(), playing):
            break
        time.sleep(0.1)

    stopped = time.monotonic()
    cpu_used = cpu_seconds(app.pid) - cpu_at_playing if playing is not None else 0.0
    peak = max((h for _, _, h in rss), default=0)
    during = [r for t, r, _ in rss if playing is not None and t >= playing - started]
    app.terminate()
    try:
        app.wait(10)
    except subprocess.TimeoutExpired:
        app.kill()
    notes = [l for _, l in output.snapshot() if l.startswith("twinkeys:") and "playing" not in l and "audio thread" not in l]
    print(f"file: {midi} ({os.path.getsize(midi) / 1048576:.1f} MiB)")
    if playing is not None:
        print(f"start to playing: {playing - started:.2f} s; playing for {stopped - playing:.1f} s took "
              f"{cpu_used:.1f} s of CPU in the app's process ({100 * cpu_used / max(0.001, stopped - playing):.0f} % of one core)")
    print(f"resident memory: {before or 0:.0f} MiB at the window, {statistics.median(during) if during else 0:.0f} MiB median while playing, "
          f"{max(during) if during else 0:.0f} MiB most, peak (VmHWM) {peak:.0f} MiB")
    if answers:
        answers.sort()
        p90 = answers[min(len(answers) - 1, int(round(0.9 * (len(answers) - 1))))]
        print(f"answer time (press to the frame that handled it): median {statistics.median(answers):.1f} ms, "
              f"p90 {p90:.1f} ms, largest {answers[-1]:.1f} ms, {len(answers)} clicks, {unanswered} unanswered within 1 s")
    for line in notes:
        print(line)
    print(f"load average: {open('/proc/loadavg').read().split()[0]}")
    return 0


def app_is_playing(lines, since):
    """False once the app said the playback ended (the trace's frame line shows no playback)."""
    for t, line in reversed(lines):
        if t < since:
            return True
        if line.startswith("trace: frame "):
            return "playing=False" not in line
    return True


if __name__ == "__main__":
    sys.exit(main())
