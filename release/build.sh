#!/usr/bin/env bash
# Makes the player archives, named with the version the game prints for --version:
#   quillmark-VERSION-linux-x64.tar.gz  one native executable (ahead-of-time compiled: no .NET needed)
#   quillmark-VERSION-win-x64.zip       a self-contained single-file build (built here, not run here)
#
#   release/build.sh [--linux-only] [OUT_DIR]      (OUT_DIR defaults to release/out)
#
#   SHA256SUMS                          both archives' checksums
#
# Two builds of one commit give the same archives: times come from SOURCE_DATE_EPOCH, by default the last
# commit's. Needs the .NET SDK, clang and zlib's headers (Debian: clang zlib1g-dev) for the native compiler,
# strip (binutils), perl, and zip for the Windows archive. Prints each archive's path and size.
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
strip=${STRIP:-$(command -v strip || command -v llvm-strip || true)}
[ -n "$strip" ] || { echo "release: strip is missing (Debian: apt-get install binutils)" >&2; exit 1; }
[ "$windows" = 0 ] || command -v zip >/dev/null 2>&1 || { echo "release: zip is missing (Debian: apt-get install zip)" >&2; exit 1; }

# Every time inside the archives is the last commit's, every owner root and every entry in name order, so two
# builds of one commit give the same bytes (the files themselves already are).
if [ -z "${SOURCE_DATE_EPOCH:-}" ]; then
  SOURCE_DATE_EPOCH=$(git log -1 --format=%ct 2>/dev/null) || { echo "release: not a git checkout: set SOURCE_DATE_EPOCH" >&2; exit 1; }
fi
export SOURCE_DATE_EPOCH
fail() { echo "release: $*" >&2; exit 1; }

id=io.github.quillmark.Quillmark
app=src/Quillmark.App
# -p:DebugType=none: no .pdb files; the native build's symbols go to a .dbg file left out of the archive.
# ContinuousIntegrationBuild: source paths written as /_/, so the checkout's folder does not reach the files.
echo "release: Linux x64, native (a minute or two)"
dotnet publish "$app" -c Release -r linux-x64 -p:PublishAot=true -p:DebugType=none -p:ContinuousIntegrationBuild=true -o "$work/linux-publish" -v quiet -nologo

# The runtime compiled into the game (Linux) or bundled with it (Windows) is each target's runtime pack: their
# licence texts ship, not the SDK's. Asked once the publish has restored (the package root comes from restore).
props=$(dotnet msbuild "$app" -nologo -getProperty:BundledNETCoreAppPackageVersion -getProperty:NuGetPackageRoot)
runtime_version=$(echo "$props" | sed -n 's/.*"BundledNETCoreAppPackageVersion": "\([^"]*\)".*/\1/p')
nuget=$(echo "$props" | sed -n 's/.*"NuGetPackageRoot": "\([^"]*\)".*/\1/p')
[ -n "$runtime_version" ] && [ -n "$nuget" ] || fail "could not ask MSBuild for the runtime's version"

version=$("$work/linux-publish/Quillmark.App" --version | awk '{print $2}')
[ -n "$version" ] || fail "the built game printed no version"
name="quillmark-$version"
# The version is written down twice more, for people and for software centres: all three agree.
changelog=$(sed -n 's/^## \([0-9][0-9.]*\).*/\1/p' CHANGELOG.md | head -n 1)
metainfo=$(sed -n 's/.*<release version="\([^"]*\)".*/\1/p' "release/$id.metainfo.xml" | head -n 1)
[ "$changelog" = "$version" ] || fail "CHANGELOG.md's newest entry is '$changelog'; the game is $version"
[ "$metainfo" = "$version" ] || fail "the metainfo's newest release is '$metainfo'; the game is $version"

# What every archive holds besides the program: the content, the licences and the players' README.
common() {
  local dir=$1 publish=$2 pack=$3
  cp -r "$work/$publish/content" "$dir/content"
  mkdir -p "$dir/licences"
  cp release/licences/*.txt "$dir/licences/"
  cp content/fonts/LICENSE-Mplus1.txt "$dir/licences/Mplus1-fonts.txt"
  for f in LICENSE.TXT THIRD-PARTY-NOTICES.TXT; do [ -f "$pack/$f" ] || fail "$pack/$f is missing"; done
  cp "$pack/LICENSE.TXT" "$dir/licences/dotnet.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dir/licences/dotnet-third-party-notices.txt"
  release/players-readme.sh "$version" >"$dir/README.txt"
}

# Owners and times as the archive will give them: read-only for others, the commit's time.
settle() {
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
  shift
  for f in "$@"; do chmod 755 "$f"; done
}

linux="$work/$name"
mkdir -p "$linux"
cp "$work/linux-publish/Quillmark.App" "$linux/quillmark"
# The package's library carries its symbol table; the game needs only the dynamic one.
"$strip" --strip-unneeded -o "$linux/libraylib.so" "$work/linux-publish/libraylib.so"
common "$linux" linux-publish "$nuget/microsoft.netcore.app.runtime.nativeaot.linux-x64/$runtime_version"
cp "release/$id.desktop" "release/$id.metainfo.xml" release/install-desktop-entry.sh "$linux/"
for png in release/icons/quillmark-*.png; do
  size=${png##*-}; size=${size%.png}
  mkdir -p "$linux/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$linux/icons/hicolor/${size}x${size}/apps/$id.png"
done
settle "$linux" "$linux/quillmark" "$linux/install-desktop-entry.sh" "$linux/libraylib.so"
linux_archive="$out/$name-linux-x64.tar.gz"
tar -C "$work" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" --format=gnu -cf - "$name" \
  | gzip -n -9 >"$linux_archive"
echo "release: $linux_archive ($(du -h "$linux_archive" | cut -f1))"
archives=("$(basename "$linux_archive")")

if [ "$windows" = 1 ]; then
  echo "release: Windows x64, self-contained single file"
  # Native AOT cannot cross-compile from Linux; a single-file build carries the runtime inside the .exe,
  # trimmed as the native build is (the code is kept trim-safe by the analyzers in every build).
  # WinExe: started from Explorer it opens no console window (its messages are in the run log).
  dotnet publish "$app" -c Release -r win-x64 --self-contained true -p:PublishSingleFile=true \
    -p:PublishTrimmed=true -p:IncludeNativeLibrariesForSelfExtract=false -p:WindowsRelease=true -p:DebugType=none -p:ContinuousIntegrationBuild=true \
    -o "$work/win-publish" -v quiet -nologo
  win="$work/win/$name"
  mkdir -p "$win"
  cp "$work/win-publish/Quillmark.App.exe" "$win/Quillmark.exe"
  # The compiler names the file it wrote (Quillmark.App.dll) in the version resource the executable copies;
  # Explorer shows it as the original file name. Same length, padded: nothing else moves.
  perl -0777 -pi -e '
    sub w { join "", map { "$_\0" } split //, shift }
    my ($old, $new) = (w("Quillmark.App.dll") . "\0\0", w("Quillmark.exe"));
    $new .= "\0" x (length($old) - length($new));
    for my $key ("OriginalFilename", "InternalName") {
      my $k = w($key) . "\0\0";
      s/(\Q$k\E(?:\0\0)?)\Q$old\E/$1$new/ or die "release: no $key in the executable\n";
    }' "$win/Quillmark.exe"
  cp "$work/win-publish/raylib.dll" "$win/"
  common "$win" win-publish "$nuget/microsoft.netcore.app.runtime.win-x64/$runtime_version"
  settle "$win" "$win/Quillmark.exe" "$win/raylib.dll"
  find "$win" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
  win_archive="$out/$name-win-x64.zip"
  rm -f "$win_archive"
  # zip keeps local times: UTC, so the archive does not depend on the machine's zone.
  (cd "$work/win" && find "$name" -type f | LC_ALL=C sort | TZ=UTC zip -q -X -D -9 -@ "$win_archive")
  echo "release: $win_archive ($(du -h "$win_archive" | cut -f1))"
  archives+=("$(basename "$win_archive")")
fi
(cd "$out" && sha256sum "${archives[@]}" >SHA256SUMS)
echo "release: $out/SHA256SUMS"
