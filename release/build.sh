#!/usr/bin/env bash
# Makes the player archives, named with the version the game prints for --version:
#   quillmark-VERSION-linux-x64.tar.gz  one native executable (ahead-of-time compiled: no .NET needed)
#   quillmark-VERSION-win-x64.zip       a self-contained single-file build (built here, not run here)
#
#   release/build.sh [--linux-only] [OUT_DIR]      (OUT_DIR defaults to release/out)
#
# Needs the .NET SDK, clang and zlib's headers (Debian: clang zlib1g-dev) for the native compiler, and zip
# for the Windows archive. Prints each archive's path and size.
set -euo pipefail
cd "$(dirname "$0")/.."

windows=1
if [ "${1:-}" = "--linux-only" ]; then windows=0; shift; fi
out=$(mkdir -p "${1:-release/out}" && cd "${1:-release/out}" && pwd)
work="$out/work"
rm -rf "$work"
mkdir -p "$work"

for tool in clang; do
  command -v "$tool" >/dev/null 2>&1 || { echo "release: $tool is missing (Debian: apt-get install clang zlib1g-dev)" >&2; exit 1; }
done
[ "$windows" = 0 ] || command -v zip >/dev/null 2>&1 || { echo "release: zip is missing (Debian: apt-get install zip)" >&2; exit 1; }

# The .NET runtime is compiled into (Linux) or bundled with (Windows) the game: its licence texts ship too.
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
for f in LICENSE.txt ThirdPartyNotices.txt; do
  [ -f "$dotnet_root/$f" ] || { echo "release: $dotnet_root/$f is missing (the .NET SDK's licence texts)" >&2; exit 1; }
done

app=src/Quillmark.App
# -p:DebugType=none: no .pdb files; the native build's symbols go to a .dbg file left out of the archive.
echo "release: Linux x64, native (a minute or two)"
dotnet publish "$app" -c Release -r linux-x64 -p:PublishAot=true -p:DebugType=none -o "$work/linux-publish" -v quiet -nologo

version=$("$work/linux-publish/Quillmark.App" --version | awk '{print $2}')
[ -n "$version" ] || { echo "release: the built game printed no version" >&2; exit 1; }
name="quillmark-$version"

# What every archive holds besides the program: the content, the licences and the players' README.
common() {
  local dir=$1
  cp -r "$work/$2/content" "$dir/content"
  mkdir -p "$dir/licences"
  cp release/licences/*.txt "$dir/licences/"
  cp content/fonts/LICENSE-Mplus1.txt "$dir/licences/Mplus1-fonts.txt"
  cp "$dotnet_root/LICENSE.txt" "$dir/licences/dotnet.txt"
  cp "$dotnet_root/ThirdPartyNotices.txt" "$dir/licences/dotnet-third-party-notices.txt"
  release/players-readme.sh "$version" >"$dir/README.txt"
}

linux="$work/$name"
mkdir -p "$linux"
cp "$work/linux-publish/Quillmark.App" "$linux/quillmark"
cp "$work/linux-publish/libraylib.so" "$linux/"
common "$linux" linux-publish
cp release/quillmark.desktop release/install-desktop-entry.sh "$linux/"
for png in release/icons/quillmark-*.png; do
  size=${png##*-}; size=${size%.png}
  mkdir -p "$linux/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$linux/icons/hicolor/${size}x${size}/apps/quillmark.png"
done
chmod 755 "$linux/quillmark" "$linux/install-desktop-entry.sh"
linux_archive="$out/$name-linux-x64.tar.gz"
tar -C "$work" --owner=0 --group=0 --sort=name -czf "$linux_archive" "$name"
echo "release: $linux_archive ($(du -h "$linux_archive" | cut -f1))"

if [ "$windows" = 1 ]; then
  echo "release: Windows x64, self-contained single file"
  # Native AOT cannot cross-compile from Linux; a single-file build carries the runtime inside the .exe,
  # trimmed as the native build is (the code is kept trim-safe by the analyzers in every build).
  # WinExe: started from Explorer it opens no console window (its messages are in the run log).
  dotnet publish "$app" -c Release -r win-x64 --self-contained true -p:PublishSingleFile=true \
    -p:PublishTrimmed=true -p:IncludeNativeLibrariesForSelfExtract=false -p:WindowsRelease=true -p:DebugType=none \
    -o "$work/win-publish" -v quiet -nologo
  win="$work/win/$name"
  mkdir -p "$win"
  cp "$work/win-publish/Quillmark.App.exe" "$win/Quillmark.exe"
  cp "$work/win-publish/raylib.dll" "$win/"
  common "$win" win-publish
  win_archive="$out/$name-win-x64.zip"
  rm -f "$win_archive"
  (cd "$work/win" && zip -q -r -X "$win_archive" "$name")
  echo "release: $win_archive ($(du -h "$win_archive" | cut -f1))"
fi
