#!/usr/bin/env bash
# Cold and warm scene load, side by side: fresh processes of one or more published benches taking turns, each
# loading LEVEL twice (the first load in a process is cold) and running 3 frames. Prints the medians (and
# ranges) of each load and first frame and of the ratio cold / warm, (load + first frame) each; then the same
# ratio of the loading thread's own processor time, which moves less with the machine's load (benches that
# print it).
# Usage: bench/cold-warm.sh LEVEL RUNS BENCH_DIR...   (a BENCH_DIR holds a published Shardway.Bench)
set -euo pipefail
level=${1:?level}; runs=${2:?runs}; shift 2
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
for ((i = 0; i < runs; i++)); do
  for dir in "$@"; do
    "$dir/Shardway.Bench" frames "$level" --runs 2 --steps 3 \
      | sed -n 's/.* run \([12]\) .*: load \([0-9.]*\) ms (\([0-9.]*\) MB), first frame \([0-9.]*\) ms.*processor time: load \([0-9.]*\) ms, first frame \([0-9.]*\) ms/\1 \2 \4 \3 \5 \6/p; t; s/.* run \([12]\) .*: load \([0-9.]*\) ms (\([0-9.]*\) MB), first frame \([0-9.]*\) ms.*/\1 \2 \4 \3 - -/p' \
      | paste -sd' ' >> "$out/$(echo "$dir" | md5sum | cut -c1-8)"
  done
done
echo "$level, $runs fresh processes each, load average $(cut -d' ' -f1 /proc/loadavg) at the end"
for dir in "$@"; do
  awk -v name="$dir" '
    function med(a, n,   i, j, t) { for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] < a[i]) { t = a[i]; a[i] = a[j]; a[j] = t }
      return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
    function show(a, n, f,   lo, hi, i, m) { lo = hi = a[1]; for (i = 2; i <= n; i++) { if (a[i] < lo) lo = a[i]; if (a[i] > hi) hi = a[i] }
      m = med(a, n); return sprintf(f " (" f "-" f ")", m, lo, hi) }
    { n++; cl[n] = $2; cf[n] = $3; cb = $4; wl[n] = $8; wf[n] = $9; wb = $10; r[n] = ($2 + $3) / ($8 + $9)
      if ($5 == "-") nocpu = 1; else { pc[n] = $5 + $6; pw[n] = $11 + $12; rp[n] = pc[n] / pw[n] } }
    END { printf "%s\n  cold %s + %s ms, %s MB; warm %s + %s ms, %s MB; cold / warm %s\n", name, show(cl, n, "%.0f"), show(cf, n, "%.0f"), cb, show(wl, n, "%.0f"), show(wf, n, "%.1f"), wb, show(r, n, "%.2f")
      if (!nocpu) printf "  the loading thread'"'"'s processor time, load + first frame: cold %s ms, warm %s ms; cold / warm %s\n", show(pc, n, "%.0f"), show(pw, n, "%.0f"), show(rp, n, "%.2f") }
  ' "$out/$(echo "$dir" | md5sum | cut -c1-8)"
done
