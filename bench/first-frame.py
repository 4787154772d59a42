#!/usr/bin/env python3
"""Time from launch to the game's first menu frame, for several ways of starting it, on one virtual display.

    python3 bench/first-frame.py [--runs 5] LABEL=COMMAND [LABEL=COMMAND ...]

Each COMMAND (split like a shell line) is the game without options, e.g.
    "dotnet run=dotnet run --project src/Zarnok.Desktop -c Release --"  "published=/tmp/zarnok/Zarnok.Desktop"
It gets "--screenshot FILE --frames 1"; the time is from the start of the process to its line "screenshot saved",
so shutting down is not counted. Every command runs once unmeasured first (disk cache, first-start files), then
the runs take turns, so a busy moment of the machine spreads over all of them. Each run has a fresh data folder.
Prints every time and the median per command.
"""
import os
import shlex
import shutil
import statistics
import subprocess
import sys
import tempfile
import time


def start_display():
    xvfb = shutil.which("Xvfb")
    if xvfb is None:
        sys.exit("error: Xvfb is not installed")
    read_end, write_end = os.pipe()
    proc = subprocess.Popen([xvfb, "-displayfd", str(write_end), "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                            pass_fds=(write_end,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(write_end)
    with os.fdopen(read_end) as f:
        number = f.readline().strip()
    if not number:
        proc.kill()
        sys.exit("error: Xvfb did not start")
    return proc, ":" + number


def run_once(command, display, scratch):
    data = tempfile.mkdtemp(dir=scratch)
    shot = os.path.join(data, "shot.png")
    env = dict(os.environ, DISPLAY=display, ZARNOK_DATA_DIR=data)
    started = time.perf_counter()
    proc = subprocess.Popen(command + ["--screenshot", shot, "--frames", "1"], env=env,
                            stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    seen = None
    lines = []
    for line in proc.stdout:
        lines.append(line)
        if seen is None and line.startswith("screenshot saved"):
            seen = time.perf_counter() - started
    code = proc.wait(timeout=120)
    if seen is None or code != 0:
        sys.exit(f"error: {shlex.join(command)} exited {code} without a screenshot:\n{''.join(lines[-20:])}")
    return seen


def main(argv):
    runs = 5
    if len(argv) >= 2 and argv[0] == "--runs":
        runs = int(argv[1])
        argv = argv[2:]
    variants = []
    for spec in argv:
        label, _, command = spec.partition("=")
        if not command:
            sys.exit(__doc__)
        variants.append((label, shlex.split(command)))
    if not variants:
        sys.exit(__doc__)
    xvfb, display = start_display()
    scratch = tempfile.mkdtemp(prefix="zarnok-first-frame-")
    try:
        for _, command in variants:
            run_once(command, display, scratch)
        times = {label: [] for label, _ in variants}
        for _ in range(runs):
            for label, command in variants:
                times[label].append(run_once(command, display, scratch))
        width = max(len(label) for label, _ in variants)
        for label, _ in variants:
            t = times[label]
            print(f"{label:<{width}}  median {statistics.median(t):.2f} s   runs " + " ".join(f"{x:.2f}" for x in t))
    finally:
        xvfb.kill()
        xvfb.wait()
        shutil.rmtree(scratch, ignore_errors=True)


if __name__ == "__main__":
    main(sys.argv[1:])
