#!/usr/bin/env python3
"""Fails unless a PNG screenshot shows a real picture: not blank, not one colour, with some spread of colours."""
import struct
import sys
import zlib


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, width, height, ctype, depth = 8, b"", 0, 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or interlace != 0 or ctype not in (2, 6):
                raise ValueError("only 8-bit RGB/RGBA non-interlaced PNGs are checked")
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    bpp = 3 if ctype == 2 else 4
    stride = width * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        filt = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if filt == 1:
                line[x] = (line[x] + a) & 255
            elif filt == 2:
                line[x] = (line[x] + b) & 255
            elif filt == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif filt == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


def share(rows, bpp, x0, y0, x1, y1, test):
    """The fraction of pixels in a box (every second pixel) that pass the test."""
    hits, total = 0, 0
    for y in range(y0, y1, 2):
        row = rows[y]
        for x in range(x0, x1, 2):
            r, g, b = row[x * bpp], row[x * bpp + 1], row[x * bpp + 2]
            total += 1
            hits += 1 if test(r, g, b) else 0
    return hits / max(total, 1)


def buckets(rows, bpp, x0, y0, x1, y1):
    """How many colour buckets a box (every second pixel) holds."""
    seen = set()
    for y in range(y0, y1, 2):
        row = rows[y]
        for x in range(x0, x1, 2):
            seen.add((row[x * bpp] >> 3, row[x * bpp + 1] >> 3, row[x * bpp + 2] >> 3))
    return len(seen)


def check_menu(width, height, bpp, rows):
    """The main menu: its blue settings gear top right, and the Play button or a panel over it in the middle."""
    sx, sy = width / 1280.0, height / 720.0
    box = lambda x0, y0, x1, y1: (int(x0 * sx), int(y0 * sy), int(x1 * sx), int(y1 * sy))
    gear = share(rows, bpp, *box(1180, 40, 1240, 100), lambda r, g, b: b > r + 30)
    green = share(rows, bpp, *box(500, 370, 780, 430), lambda r, g, b: g > r + 40 and g > b + 40)
    middle = buckets(rows, bpp, *box(400, 250, 880, 500))
    print(f"menu: gear {100 * gear:.0f}% blue, Play button {100 * green:.0f}% green, {middle} colour buckets in the middle")
    return gear > 0.3 and (green > 0.6 or middle > 60)


def main():
    width, height, bpp, rows = read_png(sys.argv[1])
    colours = {}
    for y in range(0, height, 4):
        row = rows[y]
        for x in range(0, width, 4):
            px = row[x * bpp:x * bpp + 3]
            key = (px[0] >> 3, px[1] >> 3, px[2] >> 3)
            colours[key] = colours.get(key, 0) + 1
    total = sum(colours.values())
    top = max(colours.values())
    print(f"{width}x{height}: {len(colours)} colour buckets, most common covers {100.0 * top / total:.1f}%")
    if len(colours) < 16 or top > 0.97 * total:
        print("the picture is blank or one colour")
        return 1
    if "--menu" in sys.argv[2:] and not check_menu(width, height, bpp, rows):
        print("the main menu is not on the picture (no settings gear, or nothing in the middle)")
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
