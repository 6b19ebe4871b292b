#!/usr/bin/env bash
# Coverage-guided fuzzing of the readers of outside input with afl++ and SharpFuzz.
#   bench/Quillmark.Fuzz/fuzz.sh [SECONDS_PER_TARGET] [TARGET...]
# Needs: apt-get install -y afl++; dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0
# Findings land in bench/Quillmark.Fuzz/findings/TARGET/default/crashes and hangs.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
seconds="${1:-600}"
shift || true
targets=("$@")
[ ${#targets[@]} -eq 0 ] && targets=(save text wave stage made replay cmdline window records head)
out="$here/out"
export PATH="$PATH:$HOME/.dotnet/tools"

rm -rf "$out"
# ReadyToRun images cannot be instrumented: the fuzzed build is plain IL.
dotnet publish "$here/Quillmark.Fuzz.csproj" -c Release -o "$out" -v quiet -p:UseAppHost=false -p:QuillmarkReadyToRun=false
# Only our own assemblies are instrumented: coverage of the framework would drown theirs.
for dll in Quillmark.dll Quillmark.App.dll Quillmark.Engine.dll; do sharpfuzz "$out/$dll"; done

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1
# The JSON readers share a dictionary (the lone surrogate escape among its words); the records file has its own.
dict_for() {
  case "$1" in
    wave|stage|made|replay|window|head) echo "-x $here/dict/json.dict" ;;
    records) echo "-x $here/dict/records.dict" ;;
    *) echo "" ;;
  esac
}
fuzz_one() {
  local t="$1"
  rm -rf "$here/findings/$t"; mkdir -p "$here/findings"
  timeout --preserve-status "$((seconds + 60))" \
    afl-fuzz -V "$seconds" $(dict_for "$t") -i "$here/seeds/$t" -o "$here/findings/$t" -t 5000 -m none -- "$(command -v dotnet)" "$out/Quillmark.Fuzz.dll" "$t" >"$here/findings-$t.log" 2>&1 || true
}
# The targets run side by side, one core each.
for t in "${targets[@]}"; do
  if [ -d "$here/seeds/$t" ]; then fuzz_one "$t" & else echo "$t: no seeds; skipped"; fi
done
wait
for t in "${targets[@]}"; do
  stats="$here/findings/$t/default/fuzzer_stats"
  if [ -f "$stats" ]; then
    execs=$(awk -F: '/^execs_done/ {gsub(/ /,"",$2); print $2}' "$stats")
    crashes=$(awk -F: '/^saved_crashes/ {gsub(/ /,"",$2); print $2}' "$stats")
    hangs=$(awk -F: '/^saved_hangs/ {gsub(/ /,"",$2); print $2}' "$stats")
    echo "$t: $execs inputs, $crashes crashes, $hangs hangs"
  elif [ -d "$here/seeds/$t" ]; then
    echo "$t: afl-fuzz did not start; see findings-$t.log"
  fi
done
