#!/usr/bin/env bash
# Plays the Windows release archive under Wine, as far as a Linux machine can check it. Checks that
#   - Quillmark.exe is a GUI-subsystem PE32+ whose version resource and manifest carry the game's name and version;
#   - under Wine it prints the version its archive is named with;
#   - headless, through release/check-replay.json, its report is the managed build's, byte for byte;
#   - in a window under Xvfb it draws its first frame, and the screenshot is a drawn picture.
# What it cannot tell: how the game runs on a real Windows machine (its GPU drivers, DPI scaling, Explorer,
# SmartScreen, audio devices). Wine runs the same executable on Linux's own libraries and OpenGL.
#
#   release/check-windows.sh ARCHIVE MANAGED_EXE
# Needs wine64 (Debian: wine64), unzip or bsdtar, xvfb-run, and clang (or $CC) with zlib's headers.
set -euo pipefail
cd "$(dirname "$0")/.."
archive=$(readlink -f "$1")
managed=$(readlink -f "$2")
replay=$PWD/release/check-replay.json

fail() { echo "windows check: $*" >&2; exit 1; }
# Debian's wine64 puts its programs in /usr/lib/wine and none on the PATH unless the wine package is there too.
wine=$(command -v wine64 || command -v wine || true)
[ -n "$wine" ] || { [ -x /usr/lib/wine/wine64 ] && wine=/usr/lib/wine/wine64; } || fail "wine64 is missing (Debian: apt-get install wine64)"
wineserver=$(command -v wineserver || true)
[ -n "$wineserver" ] || for w in /usr/lib/wine/wineserver64 /usr/lib/wine/wineserver; do [ -x "$w" ] && wineserver=$w && break; done

tmp=$(mktemp -d)
cleanup() {
  # The prefix's wineserver outlives the programs by a few seconds: end it before the folder goes.
  [ -z "${wineserver:-}" ] || WINEPREFIX="$tmp/prefix" "$wineserver" -k 2>/dev/null || true
  [ -n "${KEEP_TMP:-}" ] || rm -rf "$tmp"
}
trap cleanup EXIT

if command -v unzip >/dev/null 2>&1; then unzip -q "$archive" -d "$tmp/game"; else mkdir -p "$tmp/game" && bsdtar -xf "$archive" -C "$tmp/game"; fi
dir=$(find "$tmp/game" -mindepth 1 -maxdepth 1 -type d -name 'quillmark-*' | head -n 1)
[ -n "$dir" ] || fail "no quillmark-VERSION folder in $archive"
want=$(basename "$dir" | sed 's/^quillmark-//')
exe=$dir/Quillmark.exe
for f in Quillmark.exe raylib.dll README.txt content/Resources/Stage/Stage_000.json licences/raylib.txt licences/raylib-bundled.txt \
  licences/dotnet.txt licences/dotnet-third-party-notices.txt; do
  [ -e "$dir/$f" ] || fail "$f is missing from the archive"
done

# The file's own header: PE32+ (optional header magic 0x20b) and the GUI subsystem (2).
pe=$(od -An -tu4 -j60 -N4 "$exe" | tr -d ' ')
magic=$(od -An -tx2 -j$((pe + 24)) -N2 "$exe" | tr -d ' ')
subsystem=$(od -An -tu2 -j$((pe + 92)) -N2 "$exe" | tr -d ' ')
[ "$magic" = 020b ] || fail "Quillmark.exe is not PE32+ (optional header magic $magic)"
[ "$subsystem" = 2 ] || fail "Quillmark.exe is not a GUI program (subsystem $subsystem)"
# The names Explorer shows, from the game's own version resource (the runtime inside carries others).
resource() {
  perl -e 'open my $f, "<:raw", $ARGV[0] or die; local $/; my $d = <$f>;
    sub w { join "", map { "$_\0" } split //, shift }
    my ($c, $q) = (w("CompanyName") . "\0\0", w("The Quillmark developers"));
    $d =~ /\Q$c\E(?:\0\0)?\Q$q\E/g or exit 1; my $at = pos($d);
    my $k = w($ARGV[1]) . "\0\0";
    if (substr($d, $at, 4096) =~ /\Q$k\E(?:\0\0)?((?:[^\0]\0)*)/) { (my $v = $1) =~ s/\0//g; print $v }' "$exe" "$1"
}
for pair in "ProductName=Quillmark" "FileDescription=Quillmark" "OriginalFilename=Quillmark.exe" "ProductVersion=$want" "FileVersion=$want.0.0"; do
  key=${pair%%=*}; value=${pair#*=}
  got=$(resource "$key" || true)
  [ "$got" = "$value" ] || fail "the version resource's $key is '$got', not '$value'"
done
LC_ALL=C grep -a -q "<assemblyIdentity version=\"$want.0.0\" name=\"Quillmark\"" "$exe" || fail "the manifest does not name Quillmark $want"
LC_ALL=C grep -a -q "PerMonitorV2" "$exe" || fail "the manifest does not ask for per-monitor DPI awareness"
echo "windows check: PE32+ GUI executable, named Quillmark $want (version resource and manifest)"

# A fresh prefix of our own, without the dialogs that offer Mono and Gecko.
export WINEPREFIX="$tmp/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml=" HOME="$tmp/home" LANG=C.UTF-8
mkdir -p "$HOME"
start=$(date +%s)
"$wine" wineboot --init >/dev/null 2>&1 || true
echo "windows check: Wine prefix ready in $(( $(date +%s) - start )) s ($("$wine" --version 2>/dev/null || echo wine))"

# Run from the game's folder with relative paths: Wine sees the Linux tree as drive Z:.
cp "$replay" "$dir/check-replay.json"
got=$(cd "$dir" && "$wine" Quillmark.exe --version 2>/dev/null | tr -d '\r')
[ "$got" = "Quillmark $want" ] || fail "--version printed '$got'; the archive is named for $want"
echo "windows check: --version: $got"
usage=$(cd "$dir" && "$wine" Quillmark.exe --help 2>/dev/null | tr -d '\r'); usage=${usage%%$'\n'*}
[ "$usage" = "Usage: Quillmark.exe [options]" ] || fail "--help begins '$usage', not with the executable's name"

run=(--headless --scene Game --stage 3 --seed 1 --fixed-dt 0.0166666675 --frames 3000)
(cd "$dir" && "$wine" Quillmark.exe "${run[@]}" --replay check-replay.json --data-dir wine-data --report wine.json >/dev/null 2>&1) \
  || fail "the headless replay failed under Wine"
"$managed" "${run[@]}" --replay "$replay" --data-dir "$tmp/managed-data" --report "$tmp/managed.json" >/dev/null
if ! cmp -s "$dir/wine.json" "$tmp/managed.json"; then
  diff "$tmp/managed.json" "$dir/wine.json" | head -n 20 >&2 || true
  fail "the Windows build's report differs from the Linux build's"
fi
echo "windows check: headless replay: the same report as the Linux build ($(grep -o '"stateHash": "[0-9a-f]*"' "$dir/wine.json"))"

# The window: Mesa's OpenGL through Wine's, on a private Xvfb.
"${CC:-clang}" -O2 -o "$tmp/pngstat" release/pngstat.c -lz
window_run() {
  # The headless runs' wineserver outlives them by a few seconds, its desktop bound to no display: a window
  # started on a new Xvfb while it lives fails in GLFW ("Failed to create helper window"). End it first.
  [ -z "$wineserver" ] || { "$wineserver" -k 2>/dev/null || true; "$wineserver" -w 2>/dev/null || true; }
  rm -rf "$dir/window-data" "$dir/shot.png"
  (cd "$dir" && xvfb-run -a -s "-screen 0 1280x1024x24" "$wine" Quillmark.exe --scene Game --stage 0 --quality low --frames 120 \
    --screenshot 60:shot.png --data-dir window-data >"$tmp/wine-window.log" 2>&1)
}
# Should it fail all the same, one more try, and what Wine said when both fail.
window_run || { echo "windows check: the window run failed once; trying again" >&2; window_run; } ||
  { tail -n 30 "$tmp/wine-window.log" >&2; fail "the window run failed under Wine"; }
[ -f "$dir/shot.png" ] || fail "no screenshot was written: the window drew no frame"
read -r width height colours top < <("$tmp/pngstat" "$dir/shot.png")
if [ "$colours" -lt 500 ] || awk -v t="$top" 'BEGIN { exit !(t > 0.8) }'; then
  fail "the screenshot looks blank: $colours colours, the commonest covers $top of it"
fi
if grep -h '\[Error\]' "$dir"/window-data/logs/*.log 2>/dev/null | head -n 5 | grep -q .; then
  fail "the window run logged errors"
fi
echo "windows check: window: screenshot ${width}x${height}, $colours colours"
echo "windows check: passed"
