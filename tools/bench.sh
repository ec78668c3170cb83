#!/usr/bin/env bash
# Runs every benchmark (short jobs; the start-up benchmark against the published build) and prints one
# table: each figure, its target and whether it is met (with the load average at the end, as the machine
# may be shared). Arguments narrow the engine benchmarks with a
# BenchmarkDotNet filter (default '*'); GRABLINE_BENCH_STARTUP=0 leaves the start-up benchmark out.
set -euo pipefail
cd "$(dirname "$0")/.."
filter=${1:-*}
rm -rf BenchmarkDotNet.Artifacts/results
mkdir -p BenchmarkDotNet.Artifacts
log=BenchmarkDotNet.Artifacts/run.log
# Each project on its own: built through the bench solution, the game's projects would come out in Debug.
dotnet build bench/Grabline.Bench -c Release -nologo -v q -clp:ErrorsOnly
dotnet build bench/Grabline.StartupBench -c Release -nologo -v q -clp:ErrorsOnly
if [ "${GRABLINE_BENCH_STARTUP:-1}" != 0 ]; then
  [ -x dist/linux-x64/Grabline ] || bash tools/publish.sh linux-x64
fi
# A generous build timeout: on a busy machine BenchmarkDotNet's own build of each job can take minutes.
dotnet run -c Release --no-build --project bench/Grabline.Bench -- --filter "$filter" --job short --exporters json --buildTimeout 1200 > "$log" 2>&1 \
  || { tail -40 "$log"; exit 1; }
if [ "${GRABLINE_BENCH_STARTUP:-1}" != 0 ]; then
  dotnet run -c Release --no-build --project bench/Grabline.StartupBench -- --filter '*' >> "$log" 2>&1 \
    || { tail -40 "$log"; exit 1; }
  # The level list's first opening in the published program, as a player gets it: a fresh process
  # (and data folder) for each of 15 openings, each printing its own time.
  openings=BenchmarkDotNet.Artifacts/results/list-opening.txt
  : > "$openings"
  for _ in $(seq 15); do
    data=$(mktemp -d)
    dist/linux-x64/Grabline --headless --scene list-opening --frames 1 --data-dir "$data/d" \
      | sed -n 's/.*Level list first opening: \([0-9.]*\) ms (heaviest preparing frame \([0-9.]*\) ms).*/\1 \2/p' >> "$openings"
    rm -rf "$data"
  done
fi
cut -d' ' -f1-3 /proc/loadavg > BenchmarkDotNet.Artifacts/results/load.txt 2>/dev/null || true
python3 tools/bench-table.py BenchmarkDotNet.Artifacts/results
