#!/usr/bin/env python3
"""Saves an X window dump (Xvfb's -fbdir screen file) as a PNG: xwd2png.py SCREEN_FILE OUT.png"""
import struct
import sys
import zlib


def read_xwd(path):
    data = open(path, "rb").read()
    (header_size, version, _fmt, _depth, width, height, _xoff, byte_order, _unit, _bit_order, _pad,
     bpp, bytes_per_line, _visual, red, green, blue, _bits_rgb, _entries, ncolors) = struct.unpack(">20I", data[:80])
    if version != 7 or bpp not in (24, 32):
        sys.exit(f"{path}: not a 24/32-bit X window dump")
    start = header_size + 12 * ncolors
    step = bpp // 8
    shifts = [(m & -m).bit_length() - 1 for m in (red, green, blue)]
    rows = []
    for y in range(height):
        line = data[start + y * bytes_per_line:start + y * bytes_per_line + width * step]
        out = bytearray(b"\0")
        for x in range(0, len(line), step):
            v = int.from_bytes(line[x:x + step], "little" if byte_order == 0 else "big")
            out += bytes(((v & m) >> s) & 0xFF for m, s in zip((red, green, blue), shifts))
        rows.append(bytes(out))
    return width, height, b"".join(rows)


def write_png(path, width, height, raw):
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    open(path, "wb").write(png)


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    write_png(sys.argv[2], *read_xwd(sys.argv[1]))
