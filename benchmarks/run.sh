#!/usr/bin/env bash
# Measures what a match costs and prints the figures as a block for benchmarks/RESULTS.md: the machine and its load,
# the match benchmarks (BenchmarkDotNet, memory diagnoser) and `simulate --matches 2000` at --parallel 1 and 8 with
# the process's peak resident memory.
#
#   benchmarks/run.sh [heading]        heading of the block (default: "after")
#
# RUNS=n repeats each simulate run n times (default 3; the machine may be shared, so every run is printed),
# MATCHES=n changes the batch (default 2000), SKIP_BDN=1 leaves the BenchmarkDotNet set out. Raw output stays in
# BenchmarkDotNet.Artifacts/run/ (not committed).
set -euo pipefail
cd "$(dirname "$0")/.."
heading=${1:-after}
runs=${RUNS:-3}
matches=${MATCHES:-2000}
raw=BenchmarkDotNet.Artifacts/run
mkdir -p "$raw"

dotnet build src/Sanam.App -c Release -v quiet -nologo >"$raw/build-app.txt"
dotnet build benchmarks/Sanam.Benchmarks -c Release -v quiet -nologo >"$raw/build-bench.txt"

load() { uptime | sed 's/.*load average: /load /'; }

echo "## $heading"
echo
echo "- commit $(git rev-parse --short HEAD)$(git diff --quiet HEAD -- src benchmarks/Sanam.Benchmarks || echo ' (with uncommitted changes)'), $(date -u '+%Y-%m-%d %H:%M UTC')"
echo "- machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | sed 's/.*: //'), $(free -g | awk '/^Mem:/ {print $2}') GB, $(dotnet --version) SDK"
echo

if [ "${SKIP_BDN:-0}" != 1 ]; then
  echo "### BenchmarkDotNet: MatchBenchmarks (1 launch, 3 warm-up, 10 iterations; $(load) at start)"
  echo
  dotnet benchmarks/Sanam.Benchmarks/bin/Release/net10.0/Sanam.Benchmarks.dll --filter '*MatchBenchmarks*' \
    --artifacts "$raw/bdn" --exporters github >"$raw/bdn.txt" 2>&1 || { tail -30 "$raw/bdn.txt" >&2; exit 1; }
  # The report's table without its environment preamble.
  grep '^|' "$raw"/bdn/results/*MatchBenchmarks-report-github.md | sed "s/&#39;//g"
  echo
  echo "Board of the action and event benchmarks: $(dotnet benchmarks/Sanam.Benchmarks/bin/Release/net10.0/Sanam.Benchmarks.dll board | tail -1)"
  echo
fi

echo "### simulate --matches $matches"
echo
echo "| parallel | run | load before | matches/s | allocated per match | peak RSS (time -v) | peak working set (app) |"
echo "|---:|---:|---|---:|---:|---:|---:|"
for p in 1 8; do
  for r in $(seq 1 "$runs"); do
    before=$(load)
    log="$raw/simulate-p$p-$r.txt"
    if [ -x /usr/bin/time ]; then
      /usr/bin/time -v dotnet src/Sanam.App/bin/Release/net10.0/Sanam.App.dll simulate --matches "$matches" --parallel "$p" >"$log" 2>&1 || true
    else
      dotnet src/Sanam.App/bin/Release/net10.0/Sanam.App.dll simulate --matches "$matches" --parallel "$p" >"$log" 2>&1 || true
    fi
    if ! grep -q '^stuck 0, errors 0, desyncs 0, invariant violations 0' "$log"; then
      echo "simulate --parallel $p failed, see $log" >&2
      exit 1
    fi
    mps=$(sed -n 's/.*matches per second \([0-9.]*\).*/\1/p' "$log")
    alloc=$(sed -n 's/^allocated \([0-9.]*\) MB per match.*/\1 MB/p' "$log")
    ws=$(sed -n 's/.*peak working set \([0-9]*\) MB.*/\1 MB/p' "$log")
    rss=$(awk '/Maximum resident set size/ {printf "%.0f MB", $NF / 1000}' "$log")
    echo "| $p | $r | $before | $mps | ${alloc:--} | ${rss:--} | ${ws:--} |"
  done
done
