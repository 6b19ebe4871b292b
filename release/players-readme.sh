#!/bin/sh
# Writes the players' README.txt: release/README.txt with each "@FROM-README@" line replaced by the next part of
# README.md marked for it (between "<!-- README.txt for players" and "<!-- README.txt: to here -->"), turned into
# plain text, and @VERSION@ by the version. The rules of play are written once, in README.md.
#
#   release/players-readme.sh VERSION [README.md [TEMPLATE]] > README.txt
set -eu
here=$(cd "$(dirname "$0")" && pwd)
version=$1
readme=${2:-$here/../README.md}
template=${3:-$here/README.txt}
width=100

parts=$(mktemp)
trap 'rm -f "$parts"' EXIT
# Each marked part becomes plain text, parts separated by a form feed line.
awk -v width="$width" '
function inline(s) {
    gsub(/`/, "", s); gsub(/\*\*/, "", s)
    while (match(s, /\[[^]]*\]\([^)]*\)/)) {
        t = substr(s, RSTART + 1, RLENGTH); sub(/\]\(.*$/, "", t)
        s = substr(s, 1, RSTART - 1) t substr(s, RSTART + RLENGTH)
    }
    return s
}
# Words of s, wrapped to the width: the first line after first, the rest after rest.
function wrap(s, first, rest,    n, w, i, line, out) {
    n = split(s, w, /[ ]+/); line = first; out = ""
    for (i = 1; i <= n; i++) {
        if (w[i] == "") continue
        if (line != first && line != rest && length(line) + 1 + length(w[i]) > width) { out = out line "\n"; line = rest }
        line = (line == first || line == rest) ? line w[i] : line " " w[i]
    }
    return out line
}
function flush() {
    if (para != "") { print wrap(para, lead, hang); para = "" }
    if (rows > 0) {
        for (r = 1; r <= rows; r++) {
            if (keyw > 24) { print "    " cell1[r]; print wrap(cell2[r], "        ", "        ") }   # too wide for two columns
            else print wrap(cell2[r], "    " sprintf("%-" (keyw + 3) "s", cell1[r]), sprintf("%" (keyw + 7) "s", ""))
        }
        rows = 0; keyw = 0; header = 0
    }
}
/^<!-- README.txt for players/ { on = 1; if (count++) print "\f"; para = ""; rows = 0; next }
/^<!-- README.txt: to here/ { flush(); on = 0; next }
!on { next }
/^<p>|^<!--/ { next }
/^## / { flush(); h = toupper(substr($0, 4)); u = h; gsub(/./, "-", u); print h; print u; next }
/^\|/ {
    if (para != "") { print wrap(para, lead, hang); para = "" }
    if ($0 ~ /^\|[-| :]+\|$/) next
    if (!header) { header = 1; next }   # the table head: the text says what the columns are
    n = split($0, c, /\|/)
    rows++; cell1[rows] = inline(c[2]); cell2[rows] = inline(c[3])
    gsub(/^ +| +$/, "", cell1[rows]); gsub(/^ +| +$/, "", cell2[rows])
    if (length(cell1[rows]) > keyw) keyw = length(cell1[rows])
    next
}
/^$/ { flush(); print ""; next }
/^- / { flush(); para = inline(substr($0, 3)); lead = "  - "; hang = "    "; next }
{ if (para == "") { lead = ""; hang = "" } para = para " " inline($0) }
END { flush() }
' "$readme" | cat -s >"$parts"

awk -v version="$version" -v parts="$parts" '
BEGIN { n = 0; RS_save = RS
    while ((getline line < parts) > 0) { if (line == "\f") { n++; continue } part[n] = part[n] line "\n" }
    used = 0 }
/^@FROM-README@$/ {
    text = part[used++]; sub(/^\n+/, "", text); sub(/\n+$/, "", text); print text; next }
/^=+$/ { u = prev; gsub(/./, "=", u); print u; next }   # the underline as long as the title
{ gsub(/@VERSION@/, version); print; prev = $0 }
END { if (used != n + 1) { print "players-readme: the template takes " used " parts; README.md marks " n + 1 > "/dev/stderr"; exit 1 } }
' "$template"
