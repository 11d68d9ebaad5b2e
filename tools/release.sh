#!/usr/bin/env bash
# The player's downloads: tools/release.sh [RID...] (default: linux-x64 win-x64 osx-arm64 osx-x64).
# Each is one `dotnet publish src/Skyslice.Desktop -c Release -r RID --self-contained` (the project's own
# publish settings choose Native AOT or ReadyToRun and copy content/), laid out for its system and packed:
#   artifacts/release/skyslice-VERSION-RID/ (Linux, Windows) or .../Skyslice.app (macOS),
#   artifacts/release/skyslice-VERSION-RID.zip, and .tar.gz for Linux and macOS.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Skyslice.Desktop/Skyslice.Desktop.csproj)"
out="$root/artifacts/release"
mkdir -p "$out"

for rid in "${rids[@]}"; do
  name="skyslice-$version-$rid"
  top="$out/$name"
  rm -rf "$top" "$out/$name.zip" "$out/$name.tar.gz"
  case "$rid" in
    osx-*) bin="$top/Skyslice.app/Contents/MacOS" ;;
    linux-*|win-*) bin="$top" ;;
    *) echo "release.sh: $rid is not one of the systems the game is released for." >&2; exit 2 ;;
  esac
  echo "== $rid"
  dotnet publish src/Skyslice.Desktop -c Release -r "$rid" --self-contained -o "$bin" -nologo -v quiet

  case "$rid" in
    linux-*)
      cp packaging/linux/skyslice.desktop "$top/"
      cp -r packaging/linux/icons "$top/"
      ;;
    osx-*)
      mkdir -p "$top/Skyslice.app/Contents/Resources"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$top/Skyslice.app/Contents/Info.plist"
      cp packaging/macos/skyslice.icns "$top/Skyslice.app/Contents/Resources/"
      printf 'APPL????' > "$top/Skyslice.app/Contents/PkgInfo"
      ;;
  esac
  # The font's licence travels with the font, and once more at the top where a player looks for it.
  cp content/fonts/LICENSE-DejaVu.txt "$top/"

  (cd "$out" && zip -qr -X "$name.zip" "$name")
  case "$rid" in
    linux-*|osx-*) tar -C "$out" -czf "$out/$name.tar.gz" "$name" ;;
  esac
  for f in "$out/$name.zip" "$out/$name.tar.gz"; do
    [ -f "$f" ] && printf '   %s  %s bytes\n' "$(basename "$f")" "$(stat -c %s "$f")"
  done
done
