#!/usr/bin/python3
"""Runs a server (or a clean-up) for exactly as long as the process that started it lives.

  tied.py [--while PID] [--finally CMD ARG ...] [-- COMMAND ARG ...]

The starter keeps this script's standard input open and never writes to it. When it closes, because the
starter closed it, ended, crashed or was killed (even with SIGKILL, which no handler of its own sees),
COMMAND gets SIGTERM, and SIGKILL if it is still there five seconds later; then CMD runs. With --while,
the end of process PID does the same instead (a shell script, whose descriptors all its children
inherit, cannot keep a pipe to itself alone). When COMMAND
ends by itself first, CMD runs then. Without COMMAND, CMD runs once standard input closes: a null sink
loaded on a sound server that outlives the starter is unloaded that way.

COMMAND inherits standard output and standard error, so the starter reads what it prints (an X server's
-displayfd 1 line). SIGINT from a terminal is left to COMMAND, which ends on it as it likes; this script
ignores it so that CMD still runs afterwards. SIGTERM to this script ends COMMAND as an end of input does;
SIGUSR1 kills COMMAND outright (SIGKILL), for a test of a server that crashes.
The tests start their X, sound and JACK servers through this; scripts/servers.sh does too.
"""
import os
import select
import signal
import subprocess
import sys
import threading
import time

GRACE_SECONDS = 5


def main(argv):
    cleanup, command, watched = [], [], None
    if argv[:1] == ["--while"] and len(argv) > 1:
        watched = int(argv[1])
        argv = argv[2:]
    if argv[:1] == ["--finally"]:
        argv = argv[1:]
        while argv and argv[0] != "--":
            cleanup.append(argv.pop(0))
    if argv[:1] == ["--"]:
        command = argv[1:]
    elif argv:
        sys.exit("usage: tied.py [--while PID] [--finally CMD ARG ...] [-- COMMAND ARG ...]")

    signal.signal(signal.SIGINT, signal.SIG_IGN)
    # SIGUSR1 ends COMMAND at once, with SIGKILL, as a crash would; CMD still runs after it. Set before
    # COMMAND starts, so that an early one does not end this script instead.
    children, killed = [], threading.Event()
    signal.signal(signal.SIGUSR1, lambda *_: (killed.set(), [c.kill() for c in children]))
    child = None
    if command:
        # The child gets the default SIGINT and SIGUSR1 back, and no descriptor of ours but its output.
        child = subprocess.Popen(command, stdin=subprocess.DEVNULL, preexec_fn=lambda: (
            signal.signal(signal.SIGINT, signal.SIG_DFL), signal.signal(signal.SIGUSR1, signal.SIG_DFL)))
        children.append(child)
        if killed.is_set():
            child.kill()

    stop = threading.Event()
    signal.signal(signal.SIGTERM, lambda *_: stop.set())
    if watched is None:
        threading.Thread(target=lambda: (drain(0), stop.set()), daemon=True).start()
    else:
        threading.Thread(target=lambda: (await_end(watched), stop.set()), daemon=True).start()
    if child is not None:
        threading.Thread(target=lambda: (child.wait(), stop.set()), daemon=True).start()
    stop.wait()

    if child is not None and child.poll() is None:
        child.terminate()
        try:
            child.wait(GRACE_SECONDS)
        except subprocess.TimeoutExpired:
            child.kill()
            child.wait()
    if cleanup:
        subprocess.run(cleanup, stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=False)
    return 0


def await_end(pid):
    """Returns once process pid has ended."""
    try:
        fd = os.pidfd_open(pid)
    except ProcessLookupError:
        return
    except (AttributeError, OSError):
        # No pidfd (Python before 3.9, a kernel before 5.3): look every half second.
        while True:
            try:
                os.kill(pid, 0)
            except ProcessLookupError:
                return
            time.sleep(0.5)
    select.select([fd], [], [])
    os.close(fd)


def drain(fd):
    """Reads and drops what comes on fd until it closes."""
    try:
        while os.read(fd, 4096):
            pass
    except OSError:
        pass


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
