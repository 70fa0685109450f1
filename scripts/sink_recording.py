#!/usr/bin/env python3
"""Recording of a PulseAudio sink's monitor, shared by measure-latency.sh and soak.sh.

Private sink. The scripts play the app into a null sink of their own (module-null-sink, named
twinkeys_<purpose>_<pid>) and record its monitor, so no other client of the same sound server ends up in
the recording. The app is pointed at it with PULSE_SINK; the sink is unloaded at the end.

Timing. parec's output is one continuous stream, so sample i was produced at T0 + i / RATE. After a read
that brings the total to S samples those S samples exist, so T0 <= now - S / RATE; the bound is kept for
every read ("origins"), and the origin used for an instant is the smallest bound among the reads within
ORIGIN_WINDOW seconds of it. Over a long run the window follows any drift between the sink's clock and the
wall clock; the spread between the first and the last window's origin is printed as a check of the
recording (it would also show samples that parec lost).

Underruns. When the app does not deliver its audio in time, PulseAudio plays silence in its place: the
recording holds a run of exact digital zeros (the app's float output never lands on exactly 0 inside a
sounding note). A gap is counted where at least GAP_MIN_MS of exact zeros sits between two stretches of
GAP_CONTEXT_MS whose peak is at least LOUD on both sides: the sound drops to nothing and comes back. A note
that simply ends has no loud sound after its last sample, and a note's start has nothing loud before its
first, so neither counts. Silence between notes cannot show an underrun; "covered" is the time the
recording was loud enough (10 ms blocks with a peak of at least LOUD) for a gap there to be seen.

CLI: sink_recording.py gaps FILE   prints one line per gap and a summary line for a raw mono s16le file.
"""
import array
import os
import re
import subprocess
import sys
import threading
import time

RATE = 48000
LOUD = 64            # of 32767, about -54 dBFS
GAP_MIN_MS = 1.0
GAP_CONTEXT_MS = 5.0
ORIGIN_WINDOW = 5.0


class Recorder:
    """parec of SINK.monitor (mono s16le) on a thread, keeping the origin bound of every read."""

    def __init__(self, sink, path=None):
        self.proc = subprocess.Popen(["parec", f"--device={sink}.monitor", "--format=s16le", f"--rate={RATE}",
                                      "--channels=1", "--raw", "--latency-msec=2"], stdout=subprocess.PIPE)
        self.chunks = []
        self.origins = []   # (wall clock of the read, bound on T0)
        self.file = open(path, "wb") if path else None
        self.thread = threading.Thread(target=self._read, daemon=True)
        self.thread.start()

    def _read(self):
        fd, total = self.proc.stdout.fileno(), 0
        while True:
            data = os.read(fd, 8192)
            now = time.time()
            if not data:
                return
            if self.file:
                self.file.write(data)
            else:
                self.chunks.append(data)
            total += len(data)
            self.origins.append((now, now - (total // 2) / RATE))

    def stop(self):
        self.proc.terminate()
        self.proc.wait()
        self.thread.join(5)
        if self.file:
            self.file.close()

    def samples(self):
        if self.file:
            with open(self.file.name, "rb") as f:
                raw = f.read()
        else:
            raw = b"".join(self.chunks)
        a = array.array("h")
        a.frombytes(raw[: len(raw) // 2 * 2])
        return a

    def origin_at(self, t):
        """T0 from the reads within ORIGIN_WINDOW seconds of t (all reads when none is that close)."""
        near = [o for w, o in self.origins if abs(w - t) <= ORIGIN_WINDOW]
        return min(near) if near else min(o for _, o in self.origins)

    def check(self):
        """One line on the recording itself: length against the wall clock and the origin's spread."""
        n = sum(len(c) for c in self.chunks) // 2 if not self.file else os.path.getsize(self.file.name) // 2
        first, last = self.origins[0][0], self.origins[-1][0]
        spread = self.origin_at(last) - self.origin_at(first)
        return (f"recording: {n / RATE:.1f} s of sound over {last - first:.1f} s of reads; "
                f"origin moved {spread * 1000:+.1f} ms from the first to the last {ORIGIN_WINDOW:.0f} s")


class JackRecorder:
    """A JACK client recording PORT (the app's TwinKeys-audio:out_left) as Recorder does a sink's monitor:
    the same samples (mono s16le) and origin bounds, from the process cycles. A cycle's first frame is at
    the cycle's time, and the callback runs just after it, so T0 <= callback time - frames before it / RATE."""

    def __init__(self, port, path=None):
        import jack
        self.client = jack.Client("twinkeys-recorder", no_start_server=True)
        self.port = self.client.inports.register("in")
        self.chunks, self.origins, self.total = [], [], 0
        self.file = None
        self.path = path

        @self.client.set_process_callback
        def process(frames):
            now = time.time()
            self.origins.append((now, now - self.total / RATE))
            self.chunks.append(bytes(self.port.get_buffer()))
            self.total += frames

        self.client.activate()
        self.client.connect(port, self.port)

    def stop(self):
        self.client.deactivate()
        self.client.close()
        if self.path:
            with open(self.path, "wb") as f:
                f.write(self.samples().tobytes())

    def samples(self):
        floats = array.array("f")
        floats.frombytes(b"".join(self.chunks))
        return array.array("h", (max(-32768, min(32767, int(round(v * 32767)))) for v in floats))

    origin_at = Recorder.origin_at

    def check(self):
        first, last = self.origins[0][0], self.origins[-1][0]
        spread = self.origin_at(last) - self.origin_at(first)
        return (f"recording: {self.total / RATE:.1f} s of sound over {last - first:.1f} s of cycles; "
                f"origin moved {spread * 1000:+.1f} ms from the first to the last {ORIGIN_WINDOW:.0f} s")


class MachineLoad:
    """Samples /proc/stat twice a second: how busy the machine's CPUs were, and how much time the
    hypervisor took from them (steal), so underruns can be set against the load of other programs."""

    def __init__(self, interval=0.5):
        self.samples = []   # (wall clock, busy %, steal %)
        self.interval = interval
        self.running = True
        self.thread = threading.Thread(target=self._run, daemon=True)
        self.thread.start()

    @staticmethod
    def _read():
        with open("/proc/stat") as f:
            v = [int(x) for x in f.readline().split()[1:]]
        idle = v[3] + v[4]
        steal = v[7] if len(v) > 7 else 0
        return sum(v[:8]), idle, steal

    def _run(self):
        last = self._read()
        while self.running:
            time.sleep(self.interval)
            now = self._read()
            total = now[0] - last[0]
            if total > 0:
                self.samples.append((time.time(), 100 * (total - (now[1] - last[1])) / total, 100 * (now[2] - last[2]) / total))
            last = now

    def stop(self):
        self.running = False
        self.thread.join(2)

    def at(self, t):
        near = min(self.samples, key=lambda s: abs(s[0] - t), default=None)
        return f"{near[1]:.0f} % busy, {near[2]:.1f} % steal" if near else "?"

    def busiest(self, lo, hi):
        part = [s for s in self.samples if lo <= s[0] <= hi]
        if not part:
            return "?"
        return (f"CPUs {sum(s[1] for s in part) / len(part):.0f} % busy on average, at most {max(s[1] for s in part):.0f} %; "
                f"steal at most {max(s[2] for s in part):.1f} %")


def find_gaps(samples):
    """Start sample and length of every underrun gap (see the module's notes)."""
    raw = samples.tobytes()
    need = int(GAP_MIN_MS * RATE / 1000)
    ctx = int(GAP_CONTEXT_MS * RATE / 1000)
    gaps = []
    for m in re.finditer(rb"\x00{%d,}" % (2 * need), raw):
        start = (m.start() + 1) // 2          # the first whole zero sample
        end = m.end() // 2                    # one past the last
        if end - start < need or start == 0 or end >= len(samples):
            continue
        before = samples[max(0, start - ctx):start]
        after = samples[end:end + ctx]
        if max(max(before), -min(before)) >= LOUD and len(after) and max(max(after), -min(after)) >= LOUD:
            gaps.append((start, end - start))
    return gaps


def covered_seconds(samples):
    """Seconds of the recording loud enough for a gap to be seen."""
    block = RATE // 100
    loud = 0
    for i in range(0, len(samples) - block + 1, block):
        b = samples[i:i + block]
        if max(b) >= LOUD or -min(b) >= LOUD:
            loud += 1
    return loud * block / RATE


def gap_summary(samples, gaps):
    minutes = len(samples) / RATE / 60
    covered = covered_seconds(samples)
    per_min = len(gaps) / minutes if minutes > 0 else 0.0
    return (f"underruns: {len(gaps)} gaps in {minutes:.2f} min ({per_min:.2f} per minute); "
            f"covered {covered:.0f} s of {len(samples) / RATE:.0f} s (sounding, where a gap would show)")


def main(argv):
    if len(argv) != 3 or argv[1] != "gaps":
        sys.exit("usage: sink_recording.py gaps FILE.raw")
    a = array.array("h")
    with open(argv[2], "rb") as f:
        raw = f.read()
    a.frombytes(raw[: len(raw) // 2 * 2])
    gaps = find_gaps(a)
    for start, length in gaps:
        print(f"gap at {start / RATE:9.3f} s: {length / RATE * 1000:.1f} ms of silence")
    print(gap_summary(a, gaps))


if __name__ == "__main__":
    main(sys.argv)
