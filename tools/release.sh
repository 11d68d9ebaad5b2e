#!/usr/bin/env bash
# The player's downloads: tools/release.sh [RID...] (default: linux-x64 win-x64 osx-arm64 osx-x64).
# Each is one `dotnet publish src/Skyslice.Desktop -c Release -r RID --self-contained` (the project's own
# publish settings choose Native AOT or ReadyToRun and copy content/), laid out for its system and packed:
#   artifacts/release/skyslice-VERSION-RID/ (Linux, Windows) or .../Skyslice.app (macOS),
#   artifacts/release/skyslice-VERSION-RID.zip, and .tar.gz for Linux and macOS.
# SKYSLICE_RELEASE_DIR names another output folder (the release tests build into a temporary one).
# The project leaves out of each folder what the game does not use (Skyslice.Desktop.csproj says what and
# why); every file of the Windows folder is named in tests/Skyslice.Desktop.Tests/Release/win-x64-files.txt.
# Windows: skyslice.exe is the windowed program; skyslice.com, the same launcher marked as a console
# program, is what a console runs for `skyslice`, so subcommands print there and return their exit codes.
# macOS: content/ goes to Contents/Resources, and the bundle's LSMinimumSystemVersion is the highest
# minimum of the program and every library in it (tools/macos-minimum.cs reads their Mach-O headers).
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"

# The PE "subsystem" field of a Windows program: 2 windowed, 3 console.
pe_subsystem_offset() { echo $(( $(od -An -tu4 -j60 -N4 "$1") + 92 )); }
pe_subsystem() { od -An -tu2 -j"$(pe_subsystem_offset "$1")" -N2 "$1" | tr -d ' '; }

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Skyslice.Desktop/Skyslice.Desktop.csproj)"
out="${SKYSLICE_RELEASE_DIR:-$root/artifacts/release}"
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
  # The notices of what the build contains: the repository's, then the .NET runtime's own (its pack's).
  notices="$(mktemp)"
  { cat THIRD-PARTY-NOTICES.txt; printf '\n%s\n%s\n%s\n\n' "$(printf '=%.0s' {1..72})" "The .NET runtime's own notices" "$(printf '=%.0s' {1..72})"; cat "$bin/dotnet-THIRD-PARTY-NOTICES.txt"; } > "$notices"
  rm "$bin/dotnet-THIRD-PARTY-NOTICES.txt"

  case "$rid" in
    linux-*)
      cp packaging/linux/skyslice.desktop packaging/linux/install-desktop.sh "$top/"
      cp -r packaging/linux/icons "$top/"
      ;;
    win-*)
      if [ "$(pe_subsystem "$bin/skyslice.exe")" != 2 ]; then
        echo "release.sh: $bin/skyslice.exe is not a windowed program (PE subsystem $(pe_subsystem "$bin/skyslice.exe"))." >&2
        exit 1
      fi
      cp "$bin/skyslice.exe" "$bin/skyslice.com"
      printf '\x03' | dd of="$bin/skyslice.com" bs=1 seek="$(pe_subsystem_offset "$bin/skyslice.com")" conv=notrunc status=none
      ;;
    osx-*)
      contents="$top/Skyslice.app/Contents"
      mkdir -p "$contents/Resources"
      # Only code lives in Contents/MacOS: data files there stop the bundle from being signed.
      mv "$bin/content" "$contents/Resources/content"
      mapfile -t binaries < <(find "$bin" -type f)
      minimum="$(dotnet run tools/macos-minimum.cs -- "${binaries[@]}")"
      echo "   needs macOS $minimum"
      sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minimum/g" packaging/macos/Info.plist > "$contents/Info.plist"
      cp packaging/macos/skyslice.icns "$contents/Resources/"
      # A player who drags the bundle out of its folder keeps the notices inside it.
      cp LICENSE "$contents/Resources/"
      cp "$notices" "$contents/Resources/THIRD-PARTY-NOTICES.txt"
      printf 'APPL????' > "$contents/PkgInfo"
      ;;
  esac
  # The project's licence and the notices of what the build contains, where a player looks for them;
  # the font's licence also travels with the font.
  cp LICENSE "$top/"
  cp "$notices" "$top/THIRD-PARTY-NOTICES.txt"
  rm "$notices"
  cp content/fonts/LICENSE-DejaVu.txt "$top/"

  (cd "$out" && zip -qr -X "$name.zip" "$name")
  case "$rid" in
    linux-*|osx-*) tar -C "$out" -czf "$out/$name.tar.gz" "$name" ;;
  esac
  for f in "$out/$name.zip" "$out/$name.tar.gz"; do
    if [ -f "$f" ]; then printf '   %s  %s bytes\n' "$(basename "$f")" "$(stat -c %s "$f")"; fi
  done
done
