#!/bin/sh
# The busiest wave in the window under a repeatable load, as interleaved pairs of two builds.
# Usage: bench/window-load.sh LOOPS PAIRS BEFORE_EXE AFTER_EXE [busy-window options]
# (pairs alternate their order: before first, then after first, ...)
#   LOOPS   busy shell loops (`sh -c 'while :; do :; done'`) started beside the runs; 0 for none
#   PAIRS   how many before/after pairs, run in turn
#   *_EXE   two builds of bench/Quillmark.Bench (copy bin/Release/net10.0 aside to keep the older one)
# Each run prints its label, the 1-minute load average when it starts, and busy-window's figures.
# The loops get 20 s to bring the load up before the first run, and are stopped (by their pids) at the end.
set -e
loops=$1; pairs=$2; before=$3; after=$4
shift 4
pids=""
stop() { for p in $pids; do kill "$p" 2>/dev/null || true; done; }
trap stop EXIT INT TERM
i=0
while [ "$i" -lt "$loops" ]; do
  sh -c 'while :; do :; done' &
  pids="$pids $!"
  i=$((i + 1))
done
[ "$loops" -gt 0 ] && sleep 20
run() {
  label=$1; exe=$2; shift 2
  echo "== $label, load $(cut -d' ' -f1 /proc/loadavg)"
  xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" busy-window "$@" 2>&1 | grep -E "frame time|engine frame|draw calls"
}
# The order of a pair is reversed every other round, so neither build always runs first.
p=1
while [ "$p" -le "$pairs" ]; do
  if [ $((p % 2)) -eq 1 ]; then
    run "before $p" "$before" "$@"
    run "after $p" "$after" "$@"
  else
    run "after $p" "$after" "$@"
    run "before $p" "$before" "$@"
  fi
  p=$((p + 1))
done
