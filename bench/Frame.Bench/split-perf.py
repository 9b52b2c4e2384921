#!/usr/bin/env python3
"""Splits a perf profile of the frame bench into host frames and bare-loop frames.

    perf script -i perf.data -F comm,tid,time,ip,sym,dso > samples.txt
    python3 split-perf.py tape.txt samples.txt 999

The tape is the bench's --tape file (perf recorded with -k CLOCK_MONOTONIC); 999 is perf's -F.
Prints CPU milliseconds per timed frame by thread kind, and the main thread's time by the
first known frame on its stack.
"""
import bisect
import collections
import sys

PHASES = [
    ("GameLoop::Tick", "tick"), ("AutoPlayer", "autoplayer"), ("DesktopUi::", "interface"),
    ("BareLoop::DrawUi", "interface"), ("SceneRenderer::", "3D pass"), ("BareLoop::Draw(", "3D pass"),
    ("EffectTape", "3D pass"), ("SlowMotionLook", "vignette"), ("DesktopAudio", "audio"),
    ("DesktopInput", "input"), ("DesktopHost::Run", "host loop"), ("BareLoop::Run", "bare loop"),
]


def main(tape_path, samples_path, hz):
    frames = {"H": [], "B": []}
    for line in open(tape_path):
        loop, start, end = line.split()
        frames[loop].append((int(start) / 1e9, int(end) / 1e9))
    for f in frames.values():
        f.sort()

    def loop_of(t):
        for loop, f in frames.items():
            i = bisect.bisect_right(f, (t, float("inf"))) - 1
            if i >= 0 and f[i][0] <= t <= f[i][1]:
                return loop
        return None

    threads = {k: collections.Counter() for k in frames}
    phases = {k: collections.Counter() for k in frames}
    for block in open(samples_path).read().split("\n\n"):
        lines = block.strip().split("\n")
        head = lines[0].split()
        if len(head) < 3:
            continue
        try:
            t = float(head[-1].rstrip(":"))
        except ValueError:
            continue
        loop = loop_of(t)
        if loop is None:
            continue
        comm = " ".join(head[:-2])
        kind = "main" if comm == "dotnet" else "raster" if comm.startswith("llvmpipe") else comm
        threads[loop][kind] += 1
        if kind != "main":
            continue
        phase = "native/unwound"
        for frame in lines[1:]:
            hit = next((name for key, name in PHASES if key in frame), None)
            if hit:
                phase = hit
                break
        phases[loop][phase] += 1

    for loop, name in (("H", "host"), ("B", "bare")):
        n = max(1, len(frames[loop]))
        wall = sum(b - a for a, b in frames[loop]) * 1000 / n
        per = lambda c: c / hz * 1000 / n
        print(f"{name}: {len(frames[loop])} frames, wall {wall:.2f} ms/frame")
        print("  cpu ms/frame: " + ", ".join(f"{k} {per(c):.2f}" for k, c in threads[loop].most_common()))
        print("  main thread: " + ", ".join(f"{k} {per(c):.2f}" for k, c in phases[loop].most_common()))


if __name__ == "__main__":
    main(sys.argv[1], sys.argv[2], float(sys.argv[3]) if len(sys.argv) > 3 else 999.0)
