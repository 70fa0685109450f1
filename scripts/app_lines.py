"""The lines a running app writes, read as they come, for the measuring scripts.

AppLines(process) reads the process's standard output and error on threads of their own and keeps each line
with the monotonic time it was read; first(pattern, after) finds the first line since a time that matches.
"""
import re
import threading
import time


class AppLines:
    def __init__(self, process):
        self.lines = []  # (time, line) of both streams
        self.lock = threading.Lock()
        for stream in (process.stdout, process.stderr):
            threading.Thread(target=self._read, args=(stream,), daemon=True).start()

    def _read(self, stream):
        for line in stream:
            with self.lock:
                self.lines.append((time.monotonic(), line.rstrip("\n")))

    def first(self, pattern, after=0.0):
        """The first (time, line) read at or after `after` that matches `pattern`, or None."""
        with self.lock:
            for t, line in self.lines:
                if t >= after and re.search(pattern, line):
                    return t, line
        return None

    def snapshot(self):
        """Every (time, line) read so far."""
        with self.lock:
            return list(self.lines)
