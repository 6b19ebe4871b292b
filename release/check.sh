#!/usr/bin/env bash
# Plays the Linux release archive as a player's machine would: unpacked in a fresh folder and started with an
# empty environment (no dotnet on the PATH, no DOTNET_ROOT, a new home). Checks that
#   - it prints the version its archive is named with;
#   - headless, through release/check-replay.json, its report is the managed build's, byte for byte (so the
#     same state hash);
#   - a made stage's recording (release/check-made-replay.json) plays alike on both builds with an empty data directory;
#   - in a window under Xvfb it presents its first frames and its screenshot is a drawn picture, not a blank.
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
for f in quillmark libraylib.so README.txt quillmark.desktop content/Resources/Stage/Stage_000.json content/fonts/Mplus1-Regular.otf \
  licences/raylib.txt licences/Raylib-cs.txt licences/Jitter2.txt licences/Mplus1-fonts.txt icons/hicolor/256x256/apps/quillmark.png; do
  [ -e "$dir/$f" ] || fail "$f is missing from the archive"
done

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
