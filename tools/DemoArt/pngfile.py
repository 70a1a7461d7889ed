"""Writes 8-bit PNG files with the Python standard library only (shared by the drawing scripts)."""

import struct
import zlib


def write(path, w, h, rows, alpha):
    """rows: the picture's bytes, each row led by its filter byte 0; RGBA when alpha, else RGB."""

    def chunk(kind, data):
        b = kind + data
        return struct.pack(">I", len(data)) + b + struct.pack(">I", zlib.crc32(b) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6 if alpha else 2, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)
