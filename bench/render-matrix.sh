#!/bin/sh
# Every row of the window table in RESULTS.md, each run $1 times (default 3), under Xvfb (Mesa's llvmpipe).
# Usage: bench/render-matrix.sh [repeats] [extra render options, e.g. --size 720x1280]
set -e
repeats=${1:-3}
[ $# -gt 0 ] && shift
dotnet build -c Release bench/Quillmark.Bench >/dev/null
exe=bench/Quillmark.Bench/bin/Release/net10.0/Quillmark.Bench
for quality in high low; do
  for shadows in map flat off; do
    for run in $(seq "$repeats"); do
      echo "== shadows $shadows, quality $quality, run $run"
      xvfb-run -a "$exe" render --shadows "$shadows" --quality "$quality" "$@" 2>&1 | grep -E "frame time|engine frame|draw calls"
    done
  done
done
for shadows in map flat off; do
  for run in $(seq "$repeats"); do
    echo "== shadows $shadows, quality low, detail low, run $run"
    xvfb-run -a "$exe" render --shadows "$shadows" --quality low --detail low "$@" 2>&1 | grep -E "frame time|engine frame|draw calls"
  done
done
