#!/usr/bin/env python3
"""Compares two PNG screenshots pixel by pixel (8-bit RGB or RGBA, not interlaced; what the game saves).

Usage: png_diff.py A.png B.png [DIFF.ppm]
Prints the share of pixels that differ and the largest channel difference; with a third path writes
a picture of where they differ (white on black). Exits 0 when the pictures are the same, 1 otherwise.
"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG file")
    pos, idat, width, height, kind = 8, b"", 0, 0, 0
    while pos < len(data):
        length, tag = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if tag == b"IHDR":
            width, height, depth, kind, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or kind not in (2, 6) or interlace:
                raise SystemExit(f"{path}: only 8-bit RGB/RGBA, not interlaced")
        elif tag == b"IDAT":
            idat += body
        elif tag == b"IEND":
            break
    channels = 4 if kind == 6 else 3
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, previous, at = [], bytearray(stride), 0
    for _ in range(height):
        filt, line = raw[at], bytearray(raw[at + 1:at + 1 + stride])
        at += 1 + stride
        for i in range(stride):
            left = line[i - channels] if i >= channels else 0
            up = previous[i]
            upleft = previous[i - channels] if i >= channels else 0
            if filt == 1:
                line[i] = (line[i] + left) & 255
            elif filt == 2:
                line[i] = (line[i] + up) & 255
            elif filt == 3:
                line[i] = (line[i] + ((left + up) >> 1)) & 255
            elif filt == 4:
                p = left + up - upleft
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - upleft)
                line[i] = (line[i] + (left if pa <= pb and pa <= pc else up if pb <= pc else upleft)) & 255
        rows.append(bytes(line))
        previous = line
    return width, height, channels, rows


def main():
    if len(sys.argv) < 3:
        raise SystemExit(__doc__)
    wa, ha, ca, a = read_png(sys.argv[1])
    wb, hb, cb, b = read_png(sys.argv[2])
    if (wa, ha) != (wb, hb):
        print(f"sizes differ: {wa}x{ha} and {wb}x{hb}")
        return 1
    differing, largest, mask = 0, 0, bytearray(wa * ha)
    for y in range(ha):
        ra, rb = a[y], b[y]
        for x in range(wa):
            d = max(abs(ra[x * ca + c] - rb[x * cb + c]) for c in range(3))
            if d:
                differing += 1
                largest = max(largest, d)
                mask[y * wa + x] = 255
    total = wa * ha
    print(f"{differing} of {total} pixels differ ({100.0 * differing / total:.3f}%), largest channel difference {largest}")
    if len(sys.argv) > 3:
        with open(sys.argv[3], "wb") as out:
            out.write(f"P5 {wa} {ha} 255\n".encode())
            out.write(bytes(mask))
    return 0 if differing == 0 else 1


if __name__ == "__main__":
    sys.exit(main())
