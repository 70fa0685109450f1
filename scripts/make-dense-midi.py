#!/usr/bin/env python3
"""Writes a dense Standard MIDI File for measuring how the app plays one: many notes, packed close.

Usage: scripts/make-dense-midi.py OUT.mid [NOTES] [SECONDS] [TRACKS]
Defaults: 8,700,000 notes over 60 s in 16 tracks (channels 1 to 16), type 1, 480 ticks a beat at 120 beats
a minute. Each note lasts 20 ticks (about 21 ms); the keys walk up and down the 109 keys, a different
phase in each track. Running status keeps a note at six bytes, so the default file is about 50 MB.
"""
import struct
import sys


def vlq(n):
    out = [n & 0x7F]
    n >>= 7
    while n:
        out.append(0x80 | (n & 0x7F))
        n >>= 7
    return bytes(reversed(out))


def track(channel, notes, ticks):
    """One track: `notes` notes spread evenly over `ticks`, each on and off, with running status."""
    body = bytearray()
    status = 0x90 | channel
    step = ticks / max(1, notes)
    length = 20
    now = 0
    pending = []  # (off tick, note)
    first = True
    for i in range(notes):
        at = int(i * step)
        note = 12 + (i * 7 + channel * 13) % 109
        while pending and pending[0][0] <= at:
            off_at, off_note = pending.pop(0)
            body += vlq(off_at - now) + bytes([off_note, 0])
            now = off_at
        body += vlq(at - now)
        if first:
            body.append(status)
            first = False
        body += bytes([note, 100])
        now = at
        pending.append((at + length, note))
    for off_at, off_note in pending:
        body += vlq(max(0, off_at - now)) + bytes([off_note, 0])
        now = max(now, off_at)
    body += b"\x00\xff\x2f\x00"
    return b"MTrk" + struct.pack(">I", len(body)) + bytes(body)


def main():
    out = sys.argv[1]
    notes = int(sys.argv[2]) if len(sys.argv) > 2 else 8_700_000
    seconds = float(sys.argv[3]) if len(sys.argv) > 3 else 60.0
    tracks = int(sys.argv[4]) if len(sys.argv) > 4 else 16
    ppq = 480
    ticks = int(seconds * 2 * ppq)  # 120 beats a minute: two beats a second
    conductor = b"\x00\xff\x51\x03" + (500_000).to_bytes(3, "big") + b"\x00\xff\x2f\x00"
    with open(out, "wb") as f:
        f.write(b"MThd" + struct.pack(">IHHH", 6, 1, tracks + 1, ppq))
        f.write(b"MTrk" + struct.pack(">I", len(conductor)) + conductor)
        per = notes // tracks
        for t in range(tracks):
            f.write(track(t, per + (1 if t < notes % tracks else 0), ticks))


if __name__ == "__main__":
    main()
