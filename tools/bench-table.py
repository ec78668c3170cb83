#!/usr/bin/env python3
"""Prints the benchmarks' results (BenchmarkDotNet's JSON reports, the start-up benchmark's startup.json
and the published program's level list openings, list-opening.txt, in the folder given) as one Markdown
table: figure, target, met."""
import glob, json, os, platform, sys, datetime

folder = sys.argv[1] if len(sys.argv) > 1 else "BenchmarkDotNet.Artifacts/results"

# (class, method): (what is measured, statistic, limit, unit) -- limits in nanoseconds or bytes.
TARGETS = {
    ("FrameBenchmark", "Frame"): [("median", 250_000), ("allocated", 0)],
    ("TemplateBenchmark", "Instantiate"): [("median", 16_000_000)],
    ("TemplateBenchmark", "RestartAnimationsById"): [("allocated", 0)],
    ("TemplateBenchmark", "LoadUncached"): [],
    ("PhysicsStepBenchmark", "Step"): [("median", 200_000)],
    ("LevelDragBenchmark", "Frame"): [("median", 400_000)],
    ("LevelLoadBenchmark", "LoadLevel"): [("median", 5_000_000)],
    # The player's cold opening is the published program's (list-opening.txt below); in a JIT process it is a figure only.
    ("LevelListOpeningBenchmark", "FirstOpening"): [],
    ("LevelListBenchmark", "ScrollingFrame"): [("median", 1_000_000)],
    ("UiFrameBenchmark", "Frame"): [("median", 1_000_000), ("allocated", 0)],
}


def time(ns):
    if ns >= 1e6:
        return f"{ns / 1e6:.2f} ms"
    if ns >= 1e3:
        return f"{ns / 1e3:.1f} us"
    return f"{ns:.0f} ns"


def size(b):
    return f"{b / 1024:.1f} KB" if b >= 1024 else f"{b:.0f} B"


rows = []
for report in sorted(glob.glob(os.path.join(folder, "*-report-full*.json"))):
    data = json.load(open(report))
    for b in data["Benchmarks"]:
        cls, method = b["Type"], b["Method"]
        params = b.get("Parameters") or ""
        name = f"{cls}.{method}" + (f" ({params})" if params else "")
        cold = "ColdStart" in (b.get("DisplayInfo") or "")
        if cls == "LevelListOpeningBenchmark":
            name += " (cold: a fresh process each)" if cold else " (warm process)"
        stats = b.get("Statistics") or {}
        median = stats.get("Median")
        allocated = (b.get("Memory") or {}).get("BytesAllocatedPerOperation")
        figures = []
        if median is not None:
            figures.append(f"median {time(median)}")
        if allocated is not None:
            figures.append(f"{size(allocated)} allocated")
        targets, met = [], []
        for what, limit in ([] if cls == "LevelListOpeningBenchmark" and not cold else TARGETS.get((cls, method), [])):
            if what == "median" and median is not None:
                targets.append(f"median <= {time(limit)}")
                met.append(median <= limit)
            elif what == "allocated" and allocated is not None:
                targets.append(f"<= {size(limit)} allocated")
                met.append(allocated <= limit)
        rows.append((name, ", ".join(figures), "; ".join(targets) or "-", ("yes" if all(met) else "NO") if met else "-"))

startup = os.path.join(folder, "startup.json")
if os.path.exists(startup):
    for r in json.load(open(startup)):
        name = f"Startup: {r['Program']}"
        figures = (f"first frame {r['FirstFrameMs']:.0f} ms ({r['FirstFrameRatio']:.2f}), peak {r['PeakMiB']:.0f} MiB "
                   f"({r['PeakRatio']:.2f}), run {r['WholeMs']:.0f} ms ({r['WholeRatio']:.2f}), {r['Runs']} runs")
        if r["Program"] == "game":
            checks = [r["FirstFrameRatio"] <= 1.2, r["PeakRatio"] <= 1.3, r["WholeRatio"] <= 1.5]
            rows.append((name, figures, "first frame <= 1.2x, peak <= 1.3x, run <= 1.5x the bare window's",
                         "yes" if all(checks) else "NO (" + ", ".join(n for n, ok in zip(["first frame", "peak", "run"], checks) if not ok) + ")"))
        else:
            rows.append((name, figures, "-" if r["Program"] != "bare window" else "the yardstick", "-"))

openings = os.path.join(folder, "list-opening.txt")
if os.path.exists(openings):
    runs = [tuple(float(x) for x in line.split()) for line in open(openings) if line.strip()]
    if runs:
        times = sorted(r[0] for r in runs)
        preparing = max(r[1] for r in runs)
        mid = len(times) // 2
        median = times[mid] if len(times) % 2 else (times[mid - 1] + times[mid]) / 2
        rows.append(("Level list first opening (published build, cold: a fresh process each)",
                     f"median {median:.2f} ms (fastest {times[0]:.2f}, slowest {times[-1]:.2f}; heaviest frame of the "
                     f"fade's preparation {preparing:.2f} ms), {len(times)} runs",
                     "median <= 16.00 ms", "yes" if median <= 16.0 else "NO"))

cpu = platform.processor() or platform.machine()
try:
    for line in open("/proc/cpuinfo"):
        if line.startswith("model name"):
            cpu = line.split(":", 1)[1].strip()
            break
except OSError:
    pass
load = os.path.join(folder, "load.txt")
load = f", load average {open(load).read().strip()} at the end" if os.path.exists(load) else ""
print(f"Benchmarks on {cpu}, {os.cpu_count()} cores, {datetime.datetime.now(datetime.timezone.utc):%Y-%m-%d %H:%M} UTC{load}")
print()
print("| Benchmark | Measured | Target | Met |")
print("|---|---|---|---|")
for r in rows:
    print("| " + " | ".join(r) + " |")
if not rows:
    sys.exit("no benchmark results in " + folder)
