#!/usr/bin/env bash
# Plays the Linux release archive as a player's machine would: unpacked in a fresh folder and started with an
# empty environment (no dotnet on the PATH, no DOTNET_ROOT, a new home). Checks that
#   - it prints the version its archive is named with;
#   - headless, through release/check-replay.json, its report is the managed build's, byte for byte (so the
#     same state hash);
#   - a made stage's recording (release/check-made-replay.json) plays alike on both builds with an empty data directory;
#   - in a window under Xvfb it presents its first frames and its screenshot is a drawn picture, not a blank;
#   - it needs only libc and libm, its libraylib.so is stripped, its licences are its runtime's own;
#   - its desktop entry and AppStream metainfo validate, and install-desktop-entry.sh installs from a folder
#     with spaces, refuses one with %, and takes everything away again;
#   - without ICU it plays the same replay to the same report; without an X display, or without libX11, it
#     says so in one line and exits 2 (the libraries are hidden in a private mount namespace, which needs root:
#     skipped, with the reason, where unshare cannot make one).
#
#   release/check.sh ARCHIVE MANAGED_EXE
# MANAGED_EXE: the managed build's apphost (e.g. src/Quillmark.App/bin/Debug/net10.0/Quillmark.App).
# Needs xvfb-run, and clang (or $CC) with zlib's headers for the screenshot check. Exits non-zero on the first failure.
set -euo pipefail
cd "$(dirname "$0")/.."
archive=$(readlink -f "$1")
managed=$(readlink -f "$2")
replay=$PWD/release/check-replay.json

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
fail() { echo "release check: $*" >&2; exit 1; }

tar -C "$tmp" -xzf "$archive"
dir=$(find "$tmp" -mindepth 1 -maxdepth 1 -type d -name 'quillmark-*' | head -n 1)
[ -n "$dir" ] || fail "no quillmark-VERSION folder in $archive"
game=$dir/quillmark
id=io.github.quillmark.Quillmark
for f in quillmark libraylib.so README.txt $id.desktop $id.metainfo.xml install-desktop-entry.sh content/Resources/Stage/Stage_000.json \
  content/fonts/Mplus1-Regular.otf licences/raylib.txt licences/raylib-bundled.txt licences/Raylib-cs.txt licences/Jitter2.txt \
  licences/Mplus1-fonts.txt licences/dotnet.txt licences/dotnet-third-party-notices.txt; do
  [ -e "$dir/$f" ] || fail "$f is missing from the archive"
done
for size in 16 24 32 48 64 128 256 512; do
  [ -f "$dir/icons/hicolor/${size}x${size}/apps/$id.png" ] || fail "the ${size} px icon is missing"
done

# What the program asks of the machine, and what ships with it.
if command -v readelf >/dev/null 2>&1; then
  needed=$(readelf -d "$game" | sed -n 's/.*(NEEDED).*\[\(.*\)\]/\1/p' | sort | tr '\n' ' ')
  [ "$needed" = "ld-linux-x86-64.so.2 libc.so.6 libm.so.6 " ] || fail "quillmark needs more than libc and libm: $needed"
  ! readelf -S "$dir/libraylib.so" | grep -q '\.symtab' || fail "libraylib.so is not stripped"
  echo "release check: needs $needed; libraylib.so stripped ($(stat -c %s "$dir/libraylib.so") bytes)"
else
  echo "release check: readelf is missing (binutils): the libraries it needs are not checked"
fi
grep -q 'zlib-ng' "$dir/licences/dotnet-third-party-notices.txt" || fail "the .NET notices are not the runtime's (no zlib-ng)"
! grep -q 'Swashbuckle' "$dir/licences/dotnet-third-party-notices.txt" || fail "the .NET notices are the SDK's, not the runtime's"
grep -q 'GLFW' "$dir/licences/raylib-bundled.txt" || fail "the notices of raylib's own libraries are missing"
if command -v desktop-file-validate >/dev/null 2>&1; then
  desktop-file-validate "$dir/$id.desktop" || fail "the desktop entry does not validate"
fi
if command -v appstreamcli >/dev/null 2>&1; then
  appstreamcli validate --no-net "$dir/$id.metainfo.xml" >"$tmp/appstream.txt" 2>&1 || { cat "$tmp/appstream.txt" >&2; fail "the metainfo does not validate"; }
  echo "release check: desktop entry and AppStream metainfo validate"
else
  echo "release check: appstreamcli is missing (Debian: appstream): the metainfo is not validated"
fi

# The menu entry, installed from a folder whose name has a space, then taken away; a folder with % is refused
# before anything is copied; a stray argument installs nothing.
spaced="$tmp/Games and more/$(basename "$dir")"
mkdir -p "$tmp/Games and more" && cp -a "$dir" "$spaced"
menu="$tmp/menu-data"
XDG_DATA_HOME="$menu" "$spaced/install-desktop-entry.sh" >/dev/null || fail "install-desktop-entry.sh failed"
grep -qx "Exec=\"$spaced/quillmark\"" "$menu/applications/$id.desktop" || fail "the installed entry does not start the game in '$spaced'"
[ -f "$menu/icons/hicolor/256x256/apps/$id.png" ] && [ -f "$menu/metainfo/$id.metainfo.xml" ] || fail "the icons or the metainfo were not installed"
[ ! -e "$menu/icons/hicolor/icon-theme.cache" ] || fail "install-desktop-entry.sh made an icon cache"
if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$menu/applications/$id.desktop" || fail "the installed entry does not validate"; fi
XDG_DATA_HOME="$menu" "$spaced/install-desktop-entry.sh" --remove >/dev/null
[ -z "$(find "$menu" -type f)" ] || fail "--remove left $(find "$menu" -type f | head -n 1)"
for bad in --help --bogus; do
  XDG_DATA_HOME="$tmp/menu-$bad" "$spaced/install-desktop-entry.sh" "$bad" >/dev/null 2>&1 || true
  [ ! -e "$tmp/menu-$bad" ] || fail "install-desktop-entry.sh $bad installed something"
done
mkdir -p "$tmp/100%"
cp -a "$dir" "$tmp/100%/game"
if XDG_DATA_HOME="$tmp/menu-pct" "$tmp/100%/game/install-desktop-entry.sh" >/dev/null 2>&1; then fail "a folder with % was taken"; fi
[ ! -e "$tmp/menu-pct" ] || fail "a refused folder left files behind"
rm -rf "$spaced" "$tmp/100%"
echo "release check: the desktop entry installs from a path with spaces, refuses %, and goes again"

mkdir -p "$tmp/home"
# A player's machine: nothing of the SDK is visible.
player=(env -i "PATH=/usr/local/bin:/usr/bin:/bin" "HOME=$tmp/home" "LANG=C.UTF-8")
if "${player[@]}" sh -c 'command -v dotnet' >/dev/null 2>&1; then
  player=(env -i "PATH=/nonexistent" "HOME=$tmp/home" "LANG=C.UTF-8")
fi

want=$(basename "$dir" | sed 's/^quillmark-//')
got=$("${player[@]}" "$game" --version)
[ "$got" = "Quillmark $want" ] || fail "--version printed '$got'; the archive is named for $want"
echo "release check: --version: $got"
usage=$("${player[@]}" "$game" --help); usage=${usage%%$'\n'*}
[ "$usage" = "Usage: quillmark [options]" ] || fail "--help begins '$usage', not with the executable's name"

# The same run on both builds: the native report must be the managed one's.
run=(--headless --scene Game --stage 3 --seed 1 --fixed-dt 0.0166666675 --frames 3000 --replay "$replay")
"${player[@]}" "$game" "${run[@]}" --data-dir "$tmp/native-data" --report "$tmp/native.json" >/dev/null
"$managed" "${run[@]}" --data-dir "$tmp/managed-data" --report "$tmp/managed.json" >/dev/null
if ! cmp -s "$tmp/native.json" "$tmp/managed.json"; then
  diff "$tmp/managed.json" "$tmp/native.json" | head -n 20 >&2 || true
  fail "the native build's report differs from the managed build's"
fi
grep -q '"exceptions": 0' "$tmp/native.json" || fail "the headless run threw"
echo "release check: headless replay: the same report as the managed build ($(grep -o '"stateHash": "[0-9a-f]*"' "$tmp/native.json"))"

# A made stage's recording carries its stage: on an empty data directory, without --stage-file, both builds
# play the same run of it.
made=$PWD/release/check-made-replay.json
"${player[@]}" "$game" --headless --frames 1500 --replay "$made" --data-dir "$tmp/native-made" --report "$tmp/native-made.json" >/dev/null
"$managed" --headless --frames 1500 --replay "$made" --data-dir "$tmp/managed-made" --report "$tmp/managed-made.json" >/dev/null
cmp -s "$tmp/native-made.json" "$tmp/managed-made.json" || fail "the native build plays the made stage's recording otherwise than the managed build"
grep -q '"Stage_Made"' "$tmp/native-made.json" || fail "the made stage's recording did not play its stage"
echo "release check: a made stage's recording on an empty data directory: the same report as the managed build"
# A machine without ICU, or without X: libraries hidden by binding /dev/null over them, for these runs only.
hide() {
  local files=() f
  for f in "$@"; do [ -e "$f" ] && files+=("$(readlink -f "$f")"); done
  printf '%s\n' "${files[@]}" | sort -u
}
if unshare -m sh -c 'mount --bind /dev/null /dev/null' 2>/dev/null; then
  without() { # without FILES... -- COMMAND...
    unshare -m sh -c 'while [ "$1" != -- ]; do mount --bind /dev/null "$1" || exit 97; shift; done; shift; exec "$@"' sh "$@"
  }
  mapfile -t icu < <(hide /usr/lib/x86_64-linux-gnu/libicu*.so* /lib/x86_64-linux-gnu/libicu*.so* /usr/lib64/libicu*.so*)
  without "${icu[@]}" -- "${player[@]}" "$game" "${run[@]}" --data-dir "$tmp/noicu-data" --report "$tmp/noicu.json" >/dev/null \
    || fail "without ICU the game did not run"
  cmp -s "$tmp/noicu.json" "$tmp/managed.json" || fail "without ICU the report differs"
  set +e
  out=$(without -- env -i "HOME=$tmp/home" WAYLAND_DISPLAY=wayland-0 "$game" --frames 5 --data-dir "$tmp/nox-data" 2>&1); code=$?
  set -e
  [ "$code" = 2 ] && [ "$(echo "$out" | wc -l)" = 1 ] && echo "$out" | grep -q 'X11 or XWayland' || fail "Wayland without XWayland: exit $code: $out"
  mapfile -t x11 < <(hide /usr/lib/x86_64-linux-gnu/libX11.so.6 /lib/x86_64-linux-gnu/libX11.so.6 /usr/lib64/libX11.so.6)
  set +e
  out=$(without "${x11[@]}" -- env -i "HOME=$tmp/home" DISPLAY=:0 "$game" --frames 5 --data-dir "$tmp/nox-data" 2>&1); code=$?
  set -e
  [ "$code" = 2 ] && [ "$(echo "$out" | wc -l)" = 1 ] && echo "$out" | grep -q 'libx11-6' || fail "without libX11: exit $code: $out"
  echo "release check: without ICU the same report; without XWayland or libX11 one line and exit 2"
else
  echo "release check: skipped the runs without ICU and X11: unshare -m cannot make a mount namespace here (it needs root)"
fi

# The window: first frames presented, and a screenshot that shows the game.
"${CC:-clang}" -O2 -o "$tmp/pngstat" release/pngstat.c -lz
shot=$tmp/shot.png
trace=$(xvfb-run -a -s "-screen 0 1280x1024x24" sh -c 'exec env -i DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" "$@"' sh \
  "${player[@]:2}" QUILLMARK_STARTUP_TRACE=1 "$game" --scene Game --stage 0 --quality low --frames 120 \
  --screenshot "90:$shot" --data-dir "$tmp/window-data" 2>/dev/null) || fail "the window run failed"
echo "$trace" | grep -q 'frame 2 presented' || fail "the window presented no frames"
[ -f "$shot" ] || fail "no screenshot was written"
read -r width height colours top < <("$tmp/pngstat" "$shot")
# A blank or one-colour frame has a handful of colours; the arena, HUD and text have thousands.
if [ "$colours" -lt 500 ] || awk -v t="$top" 'BEGIN { exit !(t > 0.8) }'; then
  fail "the screenshot looks blank: $colours colours, the commonest covers $top of it"
fi
if grep -h '\[Error\]' "$tmp/window-data"/logs/*.log 2>/dev/null | head -n 5 | grep -q .; then
  fail "the window run logged errors"
fi
echo "release check: window: $(echo "$trace" | grep 'frame 1 presented' | sed 's/^startup: //'); screenshot ${width}x${height}, $colours colours"
echo "release check: passed"
