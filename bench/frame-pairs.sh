#!/bin/sh
# Interleaved pairs of two builds of bench/Quillmark.Bench on one game-frame scene.
# Usage: bench/frame-pairs.sh PAIRS BEFORE_EXE AFTER_EXE [game-frame options]
# Each process runs the scene as asked (its JIT run first, uncounted); the pair's order is reversed every other
# round, so neither build always runs on a machine warmed (or loaded) by the other. Each run prints its label, the
# 1-minute load average when it starts, and game-frame's summary.
set -e
pairs=$1; before=$2; after=$3
shift 3
run() {
  label=$1; exe=$2; shift 2
  echo "== $label, load $(cut -d' ' -f1 /proc/loadavg)"
  "$exe" game-frame "$@" 2>&1 | grep -vE "^(run [0-9]|game-frame:)"
}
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
