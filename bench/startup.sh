#!/usr/bin/env bash
# Start-up of the window: runs the built executable N times per first scene and prints, for each traced step,
# the median time after the process start with the min and max.
#   bench/startup.sh [runs] [executable]
# Build first: dotnet build -c Release src/Quillmark.App
set -euo pipefail
runs=${1:-7}
exe=${2:-"$(dirname "$0")/../src/Quillmark.App/bin/Release/net10.0/Quillmark.App"}
for scene in Boot logo; do
    args=(--frames 3)
    [[ $scene == Boot ]] && args+=(--scene Boot)
    out=$(mktemp)
    for ((i = 0; i < runs; i++)); do
        QUILLMARK_STARTUP_TRACE=1 xvfb-run -a "$exe" "${args[@]}" 2>/dev/null | grep '^startup:' >>"$out" || true
    done
    echo "== $scene, $runs runs: seconds after the process started, median [min, max]"
    # "startup: 0.412 s (+251 ms) step name" -> step, seconds (older builds print only
    # "startup: frame 1 presented 0.655 s after the process started")
    sed -E -e 's/^startup: ([0-9.]+) s \(\+[0-9]+ ms\) (.*)$/\2\t\1/' \
        -e 's/^startup: (frame [0-9]+ presented) ([0-9.]+) s after.*$/\1\t\2/' "$out" | awk -F'\t' '
        !($1 in n) { order[++k] = $1 }
        { v[$1, ++n[$1]] = $2 }
        END {
            for (i = 1; i <= k; i++) {
                s = order[i]; m = n[s]
                for (a = 1; a <= m; a++) x[a] = v[s, a]
                for (a = 1; a <= m; a++) for (b = a + 1; b <= m; b++) if (x[b] < x[a]) { t = x[a]; x[a] = x[b]; x[b] = t }
                med = (m % 2) ? x[(m + 1) / 2] : (x[m / 2] + x[m / 2 + 1]) / 2
                printf "  %-28s %.3f [%.3f, %.3f]\n", s, med, x[1], x[m]
            }
        }'
    rm -f "$out"
done
