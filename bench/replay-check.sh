#!/bin/sh
# bench/replay-check.sh EXE REPLAY_DIR [FRAMES]: plays each stage's kept plan (stage-N.json, as
# `campaign --replays DIR` leaves them) with EXE on the headless host for FRAMES (default 14400) from an empty
# save, and prints each report's state hash and the report's own checksum. Two builds give the same lines when
# they play the same game.
set -eu
exe=$1; dir=$2; frames=${3:-14400}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for n in 0 1 2 3 4 5; do
  "$exe" --headless --fixed-dt 0.0166666675 --scene Game --seed 5 --stage "$n" --frames "$frames" \
    --data-dir "$work/data-$n" --report "$work/report-$n.json" --replay "$dir/stage-$n.json" >/dev/null 2>&1
  hash=$(grep -o '"stateHash": *"[0-9a-f]*"' "$work/report-$n.json" | grep -o '[0-9a-f]\{16\}')
  echo "stage $n: state $hash, report $(sha256sum < "$work/report-$n.json" | cut -c1-16)"
done
