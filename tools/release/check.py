#!/usr/bin/env python3
"""The release check's pieces that are easier in Python than in the shell (tools/release/check.sh runs them).

    check.py contents OUT_DIR VERSION CONTENT_DIR   every archive holds its program, native library, content, README
    check.py png FILE                               the screenshot is a real picture, not one flat colour
    check.py room-probe PORT REGION                 the room service answers a region probe on 127.0.0.1:PORT
    check.py http URL TEXT                          the URL answers 200 with TEXT in the page

Each prints one line per finding and exits 1 when something is wrong.
"""
import os
import re
import socket
import struct
import sys
import tarfile
import time
import urllib.request
import zipfile
import zlib

GAME_PLATFORMS = {
    # platform: (archive format, program, native drawing library, runtime)
    "linux-x64": ("tar.gz", "Zarnok.Desktop", "libraylib.so", "libcoreclr.so"),
    "win-x64": ("zip", "Zarnok.Desktop.exe", "raylib.dll", "coreclr.dll"),
    "osx-x64": ("tar.gz", "Zarnok.Desktop", "libraylib.dylib", "libcoreclr.dylib"),
    "osx-arm64": ("tar.gz", "Zarnok.Desktop", "libraylib.dylib", "libcoreclr.dylib"),
}


# The .NET runtime's own files: left out of the listing printed (the file beside the archive has them all).
RUNTIME_FILE = re.compile(r"^((System|Microsoft|mscorlib|netstandard|WindowsBase)(\..*)?\.dll|(lib)?(System\..*Native.*|clr.*|coreclr.*|mscord.*|hostfxr|hostpolicy|msquic|createdump|mscorrc|clretwrc|Microsoft\.DiaSymReader.*)(\.so|\.dylib|\.dll|\.exe)?)$")


def entries(path):
    """(name, size, executable) of every file in the archive."""
    if path.endswith(".zip"):
        with zipfile.ZipFile(path) as z:
            return [(i.filename, i.file_size, bool((i.external_attr >> 16) & 0o111)) for i in z.infolist() if not i.is_dir()]
    with tarfile.open(path) as t:
        return [(m.name, m.size, bool(m.mode & 0o111)) for m in t.getmembers() if m.isfile()]


def check_archive(path, top, required, executable):
    """Lists the archive beside itself (NAME.contents.txt) and prints what it holds of what it must; False if it lacks any."""
    files = entries(path)
    with open(path + ".contents.txt", "w", encoding="utf-8") as f:
        for name, size, _ in sorted(files):
            f.write(f"{size:>12}  {name}\n")
    by_name = {name: (size, x) for name, size, x in files}
    missing = [r for r in required if top + "/" + r not in by_name]
    if executable and top + "/" + executable in by_name and not by_name[top + "/" + executable][1] and not executable.endswith(".exe"):
        missing.append(executable + " (as an executable)")
    name = os.path.basename(path)
    total = sum(size for _, size, _ in files)
    shown = ", ".join(f"{r} ({by_name[top + '/' + r][0] / 1048576:.1f} MB)" if by_name[top + "/" + r][0] >= 1048576 else r
                      for r in required if top + "/" + r in by_name and not r.startswith("content/"))
    content = sum(1 for r in required if r.startswith("content/") and top + "/" + r in by_name)
    print(f"{name}: {len(files)} files, {total / 1048576:.0f} MB unpacked, {os.path.getsize(path) / 1048576:.1f} MB packed; "
          f"holds {shown}" + (f", content/ ({content} files)" if content else ""))
    for entry, size, _ in sorted(files):
        if not RUNTIME_FILE.match(os.path.basename(entry)):
            print(f"  {size:>10}  {entry}")
    if missing:
        print(f"error: {name} lacks " + ", ".join(missing))
        return False
    return True


def contents(out, version, content_dir):
    content = sorted(os.path.relpath(os.path.join(folder, f), content_dir).replace(os.sep, "/")
                     for folder, _, files in os.walk(content_dir) for f in files)
    ok = True
    for platform, (fmt, program, native, runtime) in GAME_PLATFORMS.items():
        top = f"zarnok-{version}-{platform}"
        path = os.path.join(out, f"{top}.{fmt}")
        if not os.path.exists(path):
            print(f"error: no {os.path.basename(path)}")
            ok = False
            continue
        ok &= check_archive(path, top, [program, native, runtime, "README.txt"] + ["content/" + c for c in content], program)
    for service, program, extra in (("room-server", "Zarnok.RoomServer", []), ("account-service", "Zarnok.AccountServer", ["appsettings.json"])):
        for suffix, runtime in (("", ["libcoreclr.so"]), ("-framework-dependent", [])):
            top = f"zarnok-{service}-{version}-linux-x64{suffix}"
            path = os.path.join(out, top + ".tar.gz")
            if not os.path.exists(path):
                print(f"error: no {os.path.basename(path)}")
                ok = False
                continue
            native = ["libe_sqlite3.so"] if service == "account-service" else []
            ok &= check_archive(path, top, [program, program + ".dll", "README.txt"] + extra + native + runtime, program)
    return ok


def png(path):
    """Decodes an 8-bit RGB or RGBA PNG; fails on a missing file or a picture of (nearly) one colour."""
    if not os.path.exists(path):
        print(f"error: no screenshot at {path}")
        return False
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        print(f"error: {path} is not a PNG")
        return False
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            if depth != 8 or colour not in (2, 6):
                print(f"error: {path} is not 8-bit RGB or RGBA (depth {depth}, colour type {colour})")
                return False
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * channels
    previous = bytearray(stride)
    counts = {}
    for y in range(height):
        row = raw[y * (stride + 1):(y + 1) * (stride + 1)]
        kind, line = row[0], bytearray(row[1:])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = previous[i]
            c = previous[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        for x in range(0, stride, channels * 4):  # every fourth pixel is plenty to tell a picture from a flat one
            key = bytes(line[x:x + 3])
            counts[key] = counts.get(key, 0) + 1
        previous = line
    sampled = sum(counts.values())
    commonest = max(counts.values())
    others = 1 - commonest / sampled
    print(f"{os.path.basename(path)}: {width}x{height}, {len(counts)} colours, {others:.1%} of the picture unlike its commonest colour")
    if len(counts) < 16 or others < 0.005:
        print(f"error: {path} is blank")
        return False
    return True


UNCONNECTED = 9


def room_probe(port, region):
    """Sends the region probe a client sends (an unconnected datagram) and reads the answer back."""
    name = b"zarnok-room-probe"
    stamp = 424242
    # 9 marks an unconnected message in the network library's header (LiteNetLib 2.1); then the probe's name and stamp.
    probe = bytes([UNCONNECTED]) + struct.pack("<H", len(name)) + name + struct.pack("<i", stamp)
    with socket.socket(socket.AF_INET, socket.SOCK_DGRAM) as s:
        s.settimeout(1.0)
        started = time.monotonic()
        while time.monotonic() - started < 15:
            s.sendto(probe, ("127.0.0.1", port))
            try:
                answer, _ = s.recvfrom(2048)
            except socket.timeout:
                continue
            try:
                if answer[0] != UNCONNECTED:
                    raise ValueError
                body = answer[1:]
                n = struct.unpack_from("<H", body, 0)[0]
                got_name = body[2:2 + n]
                got_stamp = struct.unpack_from("<i", body, 2 + n)[0]
                m = struct.unpack_from("<H", body, 6 + n)[0]
                got_region = body[8 + n:8 + n + m].decode("utf-8")
            except (ValueError, struct.error, UnicodeDecodeError):
                got_name = got_stamp = got_region = None
            if got_name != name or got_stamp != stamp or got_region != region:
                print(f"error: the room service answered {answer!r}, not a probe answer for region {region}")
                return False
            print(f"room service on port {port} answered the probe: region {got_region}, after {(time.monotonic() - started) * 1000:.0f} ms")
            return True
    print(f"error: the room service on port {port} did not answer a probe in 15 s")
    return False


def http(url, text):
    started = time.monotonic()
    try:
        with urllib.request.urlopen(url, timeout=15) as r:
            body = r.read().decode("utf-8", "replace")
            status = r.status
    except OSError as e:
        print(f"error: {url} did not answer: {e}")
        return False
    if status != 200 or text not in body:
        print(f"error: {url} answered {status} without \"{text}\"")
        return False
    print(f"{url} answered {status} ({len(body)} characters) after {(time.monotonic() - started) * 1000:.0f} ms")
    return True


def main(argv):
    commands = {
        "contents": lambda a: contents(a[0], a[1], a[2]),
        "png": lambda a: png(a[0]),
        "room-probe": lambda a: room_probe(int(a[0]), a[1]),
        "http": lambda a: http(a[0], a[1]),
    }
    if not argv or argv[0] not in commands:
        sys.exit(__doc__)
    sys.exit(0 if commands[argv[0]](argv[1:]) else 1)


if __name__ == "__main__":
    main(sys.argv[1:])
