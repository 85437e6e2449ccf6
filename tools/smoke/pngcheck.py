#!/usr/bin/env python3
"""Checks on the game's screenshots, standard library only.

  pngcheck.py colours FILE                      exit 1 when the picture is missing, unreadable or one colour
  pngcheck.py moved A B SX SY DX DY W H         exit 1 unless the WxH boxes at (SX,SY) and (DX,DY) both
                                                differ clearly between pictures A and B (something moved)
"""
import struct
import sys
import zlib


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG file")
    pos, width, height, idat = 8, 0, 0, bytearray()
    while pos < len(data):
        (length,) = struct.unpack(">I", data[pos:pos + 4])
        kind = data[pos + 4:pos + 8]
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace != 0:
                raise ValueError(f"{path}: only 8-bit RGB/RGBA, non-interlaced pictures are read here")
            channels = 4 if colour == 6 else 3
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(bytes(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, row = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        if kind == 1:
            for i in range(channels, stride):
                row[i] = (row[i] + row[i - channels]) & 255
        elif kind == 2:
            row = bytearray((a + b) & 255 for a, b in zip(row, prev))
        elif kind == 3:
            for i in range(stride):
                left = row[i - channels] if i >= channels else 0
                row[i] = (row[i] + ((left + prev[i]) >> 1)) & 255
        elif kind == 4:
            for i in range(stride):
                a = row[i - channels] if i >= channels else 0
                b, c = prev[i], prev[i - channels] if i >= channels else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(row))
        prev = row
    return width, height, channels, rows


def colours(path):
    width, height, channels, rows = read_png(path)
    seen = set()
    for row in rows[::7]:
        for x in range(0, width * channels, channels * 5):
            seen.add(row[x:x + 3])
            if len(seen) > 64:
                break
    print(f"{path}: {width}x{height}, at least {len(seen)} colours")
    return len(seen) > 1


def box_difference(a, b, x, y, w, h):
    (wa, ha, ca, ra), (wb, hb, cb, rb) = a, b
    total, count = 0, 0
    for yy in range(y, min(y + h, ha, hb), 2):
        for xx in range(x, min(x + w, wa, wb), 2):
            pa, pb = ra[yy][xx * ca:xx * ca + 3], rb[yy][xx * cb:xx * cb + 3]
            total += sum(abs(p - q) for p, q in zip(pa, pb))
            count += 1
    return total / max(1, count * 3)


def moved(path_a, path_b, sx, sy, dx, dy, w, h):
    a, b = read_png(path_a), read_png(path_b)
    source, dest = box_difference(a, b, sx, sy, w, h), box_difference(a, b, dx, dy, w, h)
    print(f"difference at the start box: {source:.1f}, at the end box: {dest:.1f} (levels, need > 12 each)")
    return source > 12 and dest > 12


def main(argv):
    try:
        if len(argv) == 2 and argv[0] == "colours":
            return 0 if colours(argv[1]) else 1
        if len(argv) == 9 and argv[0] == "moved":
            return 0 if moved(argv[1], argv[2], *map(int, argv[3:])) else 1
    except (OSError, ValueError, zlib.error) as e:
        print(f"pngcheck: {e}", file=sys.stderr)
        return 1
    print(__doc__, file=sys.stderr)
    return 2


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
