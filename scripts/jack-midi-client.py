#!/usr/bin/python3
"""A JACK MIDI client for the tests and scripts: sends timed MIDI to TwinKeys, or records what it sends.

  jack-midi-client.py send [--physical] [--to PORT] [--name NAME] EVENT ...
      EVENT is SECONDS:HEX, e.g. 0:903C64 0.5:803C00. The schedule starts once the output port is
      connected (to PORT, or by TwinKeys itself when --physical makes the port look like hardware).
      Each event goes out at its time to the frame; one line per event is printed afterwards:
      "sent WALLCLOCK HEX", the wall clock of the process cycle that carried it, plus its frame offset.
  jack-midi-client.py send ... --burst N:SECONDS:HOLD
      adds N note ons spread over SECONDS (notes C2 upwards, velocity 90), each with its note off HOLD
      seconds later, after the listed events.
  jack-midi-client.py listen --from PORT --seconds S [--until HEX]
      prints "listening" once a process cycle has run with PORT connected, then "got WALLCLOCK HEX" for
      every event arriving from PORT within S seconds, or until an event whose bytes begin with HEX has
      arrived.

  jack-midi-client.py timing --from PORT [--notes N] [--every SECONDS] [--note HEX] [--hold SECONDS]
      plays N note ons (default 8, every 0.5 s, each held 0.1 s) from a port that looks like hardware,
      so TwinKeys connects it, records the audio PORT gives (TwinKeys-audio:out_left) in the same cycles,
      and prints for each note "note FRAME onset FRAME delay FRAMES": the note on's frame, the first frame
      after it whose sample is above -50 dBFS, and the frames between. The notes fall at a different frame
      within the period each time. Then "delay: median M sd S min A max B frames (rate R, period P)".

  jack-midi-client.py pedalled [--every SECONDS] [--seconds S]
      from a port that looks like hardware (TwinKeys connects it): the sustain pedal down, then a note on
      every 0.25 s (a slow walk over two octaves, each note off 0.2 s after it), for S seconds or until
      stopped, so the sound never falls silent. Prints "playing" once connected.
  jack-midi-client.py record --from PORT --out FILE
      records PORT into FILE as mono signed 16-bit at the server's rate until stopped; prints
      "recording" once connected.

The server is the one JACK_DEFAULT_SERVER names. Uses Debian's python3-jack-client. SIGTERM and SIGINT
close the client before the process ends: a client that just vanishes holds a synchronous server up for
its whole client timeout (seconds), and every client of it with it.
"""
import argparse
import array
import signal
import sys
import threading
import time

import jack


def parse_events(items):
    events = []
    for item in items:
        t, _, hexbytes = item.partition(":")
        events.append((float(t), bytes.fromhex(hexbytes)))
    return events


def burst(spec):
    n, seconds, hold = spec.split(":")
    n, seconds, hold = int(n), float(seconds), float(hold)
    events = []
    for i in range(n):
        t = i * seconds / n
        note = 36 + i % 48
        events.append((t, bytes([0x90, note, 90])))
        events.append((t + hold, bytes([0x80, note, 0])))
    return events


def send(args):
    events = parse_events(args.events)
    offset = max((t for t, _ in events), default=0) + 0.05 if events else 0
    if args.burst:
        events += [(t + offset, b) for t, b in burst(args.burst)]
    events.sort(key=lambda e: e[0])

    client = jack.Client(args.name, no_start_server=True)
    port = client.midi_outports.register("out", is_physical=args.physical, is_terminal=args.physical)
    rate = client.samplerate
    state = {"start": None, "next": 0}
    log = []
    done = threading.Event()

    @client.set_process_callback
    def process(frames):
        port.clear_buffer()
        start = state["start"]
        if start is None:
            return
        cycle = client.last_frame_time
        now = time.time()
        while state["next"] < len(events):
            t, data = events[state["next"]]
            due = start + int(t * rate)
            if due >= cycle + frames:
                break
            off = max(0, due - cycle)
            try:
                port.write_midi_event(off, data)
            except jack.JackError:
                break  # the buffer is full: the rest goes in the next cycle
            log.append((now + off / rate, data))
            state["next"] += 1
        if state["next"] == len(events):
            done.set()

    with client:
        if args.to:
            client.connect(port, args.to)
        deadline = time.time() + 20
        while not port.connections and time.time() < deadline:
            time.sleep(0.02)
        if not port.connections:
            sys.exit("nothing connected to the output port")
        time.sleep(0.05)
        state["start"] = client.frame_time + int(0.02 * rate)
        last = max((t for t, _ in events), default=0)
        done.wait(last + 20)
        time.sleep(0.05)
    for wall, data in log:
        print(f"sent {wall:.6f} {data.hex().upper()}")
    sys.stdout.flush()
    if len(log) != len(events):
        sys.exit(f"sent {len(log)} of {len(events)} events")


def listen(args):
    client = jack.Client(args.name, no_start_server=True)
    port = client.midi_inports.register("in")
    got = []
    prefix = args.until.upper() if args.until else None
    seen = threading.Event()
    connected = threading.Event()

    @client.set_process_callback
    def process(frames):
        if port.number_of_connections > 0:
            connected.set()
        now = time.time()
        for off, data in port.incoming_midi_events():
            got.append((now + off / client.samplerate, bytes(data)))
            if prefix and bytes(data).hex().upper().startswith(prefix):
                seen.set()

    with client:
        client.connect(args.source, port)
        connected.wait(5)
        print("listening", flush=True)
        seen.wait(args.seconds)
        time.sleep(0.05)
    for wall, data in got:
        print(f"got {wall:.6f} {data.hex().upper()}")


def timing(args):
    client = jack.Client(args.name, no_start_server=True)
    out = client.midi_outports.register("out", is_physical=True, is_terminal=True)
    audio = client.inports.register("in")
    rate, period = client.samplerate, client.blocksize
    note = bytes.fromhex(args.note)
    off_msg = bytes([0x80 | (note[0] & 0x0F), note[1], 0])
    state = {"start": None}
    blocks = []          # (first frame, samples)
    notes = []           # (frame, bytes)
    done = threading.Event()
    plan = []

    @client.set_process_callback
    def process(frames):
        cycle = client.last_frame_time
        out.clear_buffer()
        start = state["start"]
        if start is None:
            return
        blocks.append((cycle, array.array("f", bytes(audio.get_buffer()))))
        while plan and plan[0][0] < cycle + frames:
            due, data = plan.pop(0)
            off = max(0, due - cycle)
            out.write_midi_event(off, data)
            if data[0] & 0xF0 == 0x90:
                notes.append(cycle + off)
        if not plan and cycle > state["end"]:
            done.set()

    with client:
        client.connect(args.source, audio)
        deadline = time.time() + 20
        while not out.connections and time.time() < deadline:
            time.sleep(0.02)
        if not out.connections:
            sys.exit("nothing connected to the output port")
        time.sleep(0.3)
        start = client.frame_time + rate // 2
        for i in range(args.notes):
            # A different frame within the period each time: the delay must not depend on it.
            at = start + int(i * args.every * rate) + (i * 37) % period
            plan.append((at, note))
            plan.append((at + int(args.hold * rate), off_msg))
        plan.sort(key=lambda e: e[0])
        state["end"] = plan[-1][0] + rate
        state["start"] = start
        done.wait(args.notes * args.every + 20)
    samples = {}
    for first, block in blocks:
        for i, v in enumerate(block):
            samples[first + i] = v
    delays = []
    for frame in notes:
        onset = next((f for f in range(frame, frame + rate // 4) if abs(samples.get(f, 0.0)) > 0.00316), None)
        if onset is None:
            print(f"note {frame} onset none")
            continue
        delays.append(onset - frame)
        print(f"note {frame} onset {onset} delay {onset - frame}")
    if not delays:
        sys.exit("no note sounded")
    delays.sort()
    mean = sum(delays) / len(delays)
    sd = (sum((d - mean) ** 2 for d in delays) / len(delays)) ** 0.5
    print(f"delay: median {delays[len(delays) // 2]} sd {sd:.2f} min {delays[0]} max {delays[-1]} frames (rate {rate}, period {period})")


def pedalled(args):
    client = jack.Client(args.name, no_start_server=True)
    out = client.midi_outports.register("out", is_physical=True, is_terminal=True)
    rate = client.samplerate
    state = {"next": None, "i": 0, "offs": []}

    @client.set_process_callback
    def process(frames):
        out.clear_buffer()
        nxt = state["next"]
        if nxt is None:
            return
        cycle = client.last_frame_time
        for due, data in [e for e in state["offs"] if e[0] < cycle + frames]:
            out.write_midi_event(max(0, due - cycle), data)
            state["offs"].remove((due, data))
        while nxt < cycle + frames:
            note = 48 + (state["i"] * 5) % 24
            out.write_midi_event(max(0, nxt - cycle), bytes([0x90, note, 80]))
            state["offs"].append((nxt + int(0.2 * rate), bytes([0x80, note, 0])))
            state["i"] += 1
            nxt += int(args.every * rate)
        state["next"] = nxt

    with client:
        deadline = time.time() + 30
        while not out.connections and time.time() < deadline:
            time.sleep(0.05)
        if not out.connections:
            sys.exit("nothing connected to the output port")
        time.sleep(0.1)
        state["next"] = client.frame_time + rate // 10
        print("playing", flush=True)
        # The pedal goes down first, once, from the main thread's next cycle.
        pedal = bytes([0xB0, 64, 127])
        state["offs"].append((client.frame_time, pedal))
        time.sleep(args.seconds)


def record(args):
    client = jack.Client(args.name, no_start_server=True)
    port = client.inports.register("in")
    sink = open(args.out, "wb")
    chunks = []

    @client.set_process_callback
    def process(frames):
        chunks.append(bytes(port.get_buffer()))

    with client:
        client.connect(args.source, port)
        print("recording", flush=True)
        try:
            while True:
                time.sleep(0.2)
                while chunks:
                    block = array.array("f", chunks.pop(0))
                    sink.write(array.array("h", (max(-32768, min(32767, int(round(v * 32767)))) for v in block)).tobytes())
                sink.flush()
        finally:
            while chunks:
                block = array.array("f", chunks.pop(0))
                sink.write(array.array("h", (max(-32768, min(32767, int(round(v * 32767)))) for v in block)).tobytes())
            sink.close()


def main():
    p = argparse.ArgumentParser()
    sub = p.add_subparsers(dest="mode", required=True)
    s = sub.add_parser("send")
    s.add_argument("--physical", action="store_true")
    s.add_argument("--to")
    s.add_argument("--name", default="twinkeys-test-keyboard")
    s.add_argument("--burst")
    s.add_argument("events", nargs="*")
    s.set_defaults(run=send)
    li = sub.add_parser("listen")
    li.add_argument("--from", dest="source", required=True)
    li.add_argument("--seconds", type=float, default=5)
    li.add_argument("--until")
    li.add_argument("--name", default="twinkeys-test-synth")
    li.set_defaults(run=listen)
    ti = sub.add_parser("timing")
    ti.add_argument("--from", dest="source", required=True)
    ti.add_argument("--notes", type=int, default=8)
    ti.add_argument("--every", type=float, default=0.5)
    ti.add_argument("--note", default="904164")
    ti.add_argument("--hold", type=float, default=0.1)
    ti.add_argument("--name", default="twinkeys-test-timing")
    ti.set_defaults(run=timing)
    pe = sub.add_parser("pedalled")
    pe.add_argument("--every", type=float, default=0.25)
    pe.add_argument("--seconds", type=float, default=1e9)
    pe.add_argument("--name", default="twinkeys-test-keyboard")
    pe.set_defaults(run=pedalled)
    re_ = sub.add_parser("record")
    re_.add_argument("--from", dest="source", required=True)
    re_.add_argument("--out", required=True)
    re_.add_argument("--name", default="twinkeys-test-recorder")
    re_.set_defaults(run=record)
    args = p.parse_args()
    # The signal leaves the "with client:" block by an exception, which deactivates and closes the client.
    for sig in (signal.SIGTERM, signal.SIGINT):
        signal.signal(sig, lambda *_: sys.exit(143))
    args.run(args)


if __name__ == "__main__":
    main()
