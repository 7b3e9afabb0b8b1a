#!/usr/bin/env python3
"""Writes a W x H RGB PNG (a smooth gradient with a grid, so it compresses but is no flat colour) row by row."""
import struct, sys, zlib

path, w, h = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


with open(path, "wb") as f:
    f.write(b"\x89PNG\r\n\x1a\n")
    f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0)))
    z = zlib.compressobj(1)
    idat = bytearray()
    base = bytes((x * 255 // w) for x in range(w))
    for y in range(h):
        g = y * 255 // h
        row = bytearray(1 + 3 * w)
        row[1::3] = base
        row[2::3] = bytes([g]) * w
        row[3::3] = bytes([255 if (y % 500 == 0) else 40]) * w
        idat += z.compress(bytes(row))
        if len(idat) > 1 << 22:
            f.write(chunk(b"IDAT", bytes(idat)))
            idat.clear()
    idat += z.flush()
    f.write(chunk(b"IDAT", bytes(idat)))
    f.write(chunk(b"IEND", b""))
