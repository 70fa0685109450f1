#!/usr/bin/env python3
"""Reads a Standard MIDI File with nothing but the standard library, independently of the app's own reader.

Prints a JSON object: the file's type, resolution and tracks, and every note on, note off and controller
event with its track, channel and time in seconds (following the tempo map of all tracks).
Usage: read_midi.py FILE.mid
"""
import json
import struct
import sys


def var_len(data, i):
    value = 0
    while True:
        b = data[i]
        i += 1
        value = (value << 7) | (b & 0x7F)
        if b < 0x80:
            return value, i


def read(path):
    data = open(path, "rb").read()
    if data[:4] != b"MThd":
        raise ValueError("not a MIDI file")
    length, kind, ntracks, division = struct.unpack(">IHHH", data[4:14])
    if division & 0x8000:
        raise ValueError("SMPTE timing is not read here")
    i = 8 + length
    events, tempos = [], []
    for track in range(ntracks):
        if data[i:i + 4] != b"MTrk":
            raise ValueError(f"track {track} has no MTrk")
        (size,) = struct.unpack(">I", data[i + 4:i + 8])
        j, end, tick, status = i + 8, i + 8 + size, 0, 0
        while j < end:
            delta, j = var_len(data, j)
            tick += delta
            if data[j] & 0x80:
                status = data[j]
                j += 1
            if status == 0xFF:
                meta = data[j]
                n, j = var_len(data, j + 1)
                if meta == 0x51:
                    tempos.append((tick, int.from_bytes(data[j:j + 3], "big")))
                j += n
            elif status in (0xF0, 0xF7):
                n, j = var_len(data, j)
                j += n
            else:
                kind_ = status & 0xF0
                size_ = 1 if kind_ in (0xC0, 0xD0) else 2
                args = data[j:j + size_]
                j += size_
                if kind_ in (0x80, 0x90, 0xB0):
                    on = kind_ == 0x90 and args[1] > 0
                    what = "control" if kind_ == 0xB0 else ("on" if on else "off")
                    events.append({"tick": tick, "track": track, "channel": (status & 0x0F) + 1,
                                   "type": what, "a": args[0], "b": args[1]})
        i = end
    tempos.sort()

    def seconds(tick):
        t, last_tick, us = 0.0, 0, 500000
        for at, value in tempos:
            if at > tick:
                break
            t += (at - last_tick) * us / division / 1e6
            last_tick, us = at, value
        return t + (tick - last_tick) * us / division / 1e6

    for e in events:
        e["time"] = seconds(e.pop("tick"))
    events.sort(key=lambda e: e["time"])
    return {"type": kind, "tracks": ntracks, "division": division, "events": events}


if __name__ == "__main__":
    print(json.dumps(read(sys.argv[1])))
