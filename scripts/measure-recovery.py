#!/usr/bin/env python3
"""How soon sound is back after a fault: the sound process killed while it plays, or the sound server
killed and started again.

  scripts/measure-recovery.py process [TRIALS]   kill -9 the app's sound process TRIALS times (default 5)
  scripts/measure-recovery.py server [TRIALS]    kill -9 a PulseAudio server of the script's own and start
                                                 it again on the same socket, TRIALS times

The Release build plays into a null sink (for "process" a sink of the script's own on PULSE_SERVER's
server; for "server" the server the script starts, with its sink), whose monitor is recorded with 2 ms
latency. After each fault a key of keyboard 2 is clicked five times a second; the time to the first
sample above 1000 of 32767 after the fault (or, for the server, after the new server's sink plays: a
fresh null sink sleeps through a first block of up to two seconds before it plays anything) is the
time to sound. Prints each trial, then the median and the largest.

Needs DISPLAY (Xvfb), pulseaudio, pactl, parec and xdotool. Run it under a private display and sound
server (the tests' wrapper, or .ci/run's).
"""
import os
import signal
import statistics
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
from sink_recording import RATE, Recorder  # noqa: E402

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
APP = os.path.join(ROOT, "src/TwinKeys.Desktop/bin/Release/net10.0/TwinKeys.Desktop.dll")


def sound_process_of(app):
    for pid in os.listdir("/proc"):
        if not pid.isdigit():
            continue
        try:
            with open(f"/proc/{pid}/stat") as f:
                parent = int(f.read().rsplit(")", 1)[1].split()[1])
            with open(f"/proc/{pid}/cmdline", "rb") as f:
                cmd = f.read()
        except OSError:
            continue
        if parent == app and b"--sound-process" in cmd:
            return int(pid)
    return None


class PrivateServer:
    def __init__(self, folder):
        self.folder, self.proc = folder, None
        self.address = f"unix:{folder}/native"

    def start(self):
        env = dict(os.environ, PULSE_RUNTIME_PATH=f"{self.folder}/runtime", PULSE_STATE_PATH=f"{self.folder}/state")
        self.proc = subprocess.Popen(["pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit",
                                      "--use-pid-file=no",
                                      f"--load=module-native-protocol-unix auth-anonymous=1 socket={self.folder}/native",
                                      "--load=module-null-sink sink_name=twinkeys_recovery rate=48000",
                                      "--load=module-always-sink"], env=env,
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(100):
            if subprocess.run(["pactl", "info"], env=dict(os.environ, PULSE_SERVER=self.address),
                              capture_output=True).returncode == 0:
                return
            time.sleep(0.1)
        sys.exit("measure-recovery: the private PulseAudio server did not start")

    def kill(self):
        self.proc.kill()
        self.proc.wait()


def click(window):
    subprocess.run(["xdotool", "mousemove", "--window", window, "423", "460", "mousedown", "1", "sleep", "0.05", "mouseup", "1"],
                   capture_output=True)


def main():
    mode = sys.argv[1] if len(sys.argv) > 1 else "process"
    trials = int(sys.argv[2]) if len(sys.argv) > 2 else 5
    if mode not in ("process", "server"):
        sys.exit(__doc__)
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "src/TwinKeys.Desktop"), "-c", "Release", "-v", "quiet", "-nologo"],
                   check=True, stdout=subprocess.DEVNULL)
    work = tempfile.mkdtemp(prefix="twinkeys-recovery-")
    env = dict(os.environ, XDG_CONFIG_HOME=work, TWINKEYS_TRACE="1")
    server, module = None, None
    if mode == "server":
        server = PrivateServer(work)
        server.start()
        env.update(PULSE_SERVER=server.address, PULSE_SINK="twinkeys_recovery")
        sink = "twinkeys_recovery"
    else:
        sink = f"twinkeys_recovery_{os.getpid()}"
        module = subprocess.run(["pactl", "load-module", "module-null-sink", f"sink_name={sink}", "rate=48000"],
                                capture_output=True, text=True, check=True).stdout.strip()
        env["PULSE_SINK"] = sink
    log = open(os.path.join(work, "app.log"), "w+")
    app = subprocess.Popen(["dotnet", APP, "--width", "800", "--height", "480", "--no-ads"], env=env, stdout=log, stderr=log)
    times = []
    try:
        window = ""
        for _ in range(300):
            out = subprocess.run(["xdotool", "search", "--all", "--onlyvisible", "--pid", str(app.pid), "--name", "^TwinKeys$"],
                                 capture_output=True, text=True).stdout.split()
            log.seek(0)
            if out and "ready=True" in log.read():
                window = out[0]
                break
            time.sleep(0.1)
        if not window:
            sys.exit("measure-recovery: the app did not get ready")
        rec_env_server = server.address if server else os.environ.get("PULSE_SERVER")
        if rec_env_server:
            os.environ["PULSE_SERVER"] = rec_env_server
        for trial in range(trials):
            rec = Recorder(sink)
            time.sleep(0.5)
            click(window)
            time.sleep(0.3)
            if mode == "process":
                child = sound_process_of(app.pid)
                if child is None:
                    sys.exit("measure-recovery: no sound process")
                fault = time.time()
                os.kill(child, signal.SIGKILL)
            else:
                rec.stop()
                server.kill()
                time.sleep(1.5)
                server.start()
                rec = Recorder(sink)
                while not rec.chunks or sum(len(c) for c in rec.chunks) < RATE // 5:
                    time.sleep(0.02)
                fault = time.time()
            until = fault + 4
            while time.time() < until:
                click(window)
                time.sleep(0.2)
            rec.stop()
            samples = rec.samples()
            start = int((fault + 0.1 - rec.origin_at(fault)) * RATE)
            back = next((i for i in range(max(0, start), len(samples)) if abs(samples[i]) > 1000), None)
            if back is None:
                print(f"trial {trial + 1}: no sound within 4 s")
                continue
            seconds = back / RATE + rec.origin_at(fault) - fault
            times.append(seconds)
            print(f"trial {trial + 1}: sound {seconds:.2f} s after the {'kill' if mode == 'process' else 'server played again'}", flush=True)
            time.sleep(2)
    finally:
        app.terminate()
        try:
            app.wait(10)
        except subprocess.TimeoutExpired:
            app.kill()
        if module:
            subprocess.run(["pactl", "unload-module", module], capture_output=True)
        if server:
            server.kill()
    log.seek(0)
    lines = [l.strip() for l in log if l.startswith("twinkeys: ") and "audio thread" not in l]
    for line in lines:
        print(f"  app: {line}")
    if times:
        print(f"{mode}: sound back after median {statistics.median(times):.2f} s, at most {max(times):.2f} s, over {len(times)} of {trials} trials")


if __name__ == "__main__":
    main()
