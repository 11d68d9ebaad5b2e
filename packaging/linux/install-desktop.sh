#!/usr/bin/env bash
# Puts Skyslice in the desktop's menu: ./install-desktop.sh (from the release folder, where it lies).
#   ./install-desktop.sh             the menu entry (its Exec the absolute path of this folder's skyslice)
#                                    and the icons, into the user's folders (XDG_DATA_HOME, else ~/.local/share)
#   ./install-desktop.sh --uninstall takes them out again
# Moving the folder afterwards breaks the entry: run the script again from the new place.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/skyslice.desktop"
sizes=(48x48 128x128 256x256 512x512)

refresh() {
  # The menus read these caches where a desktop keeps them; without the tools they rescan on their own.
  if command -v update-desktop-database >/dev/null; then update-desktop-database -q "$data/applications" || true; fi
  if command -v gtk-update-icon-cache >/dev/null && [ -f "$data/icons/hicolor/index.theme" ]; then
    gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
  fi
}

case "${1:-}" in
  "")
    if [ ! -x "$here/skyslice" ]; then
      echo "install-desktop.sh: $here/skyslice is missing: run the script from the release folder it came in." >&2
      exit 1
    fi
    # The Exec line quoted as desktop files want it: \ " ` $ escaped inside the quotes, % doubled,
    # then each backslash written twice (the file's own string escape).
    exec_path="$here/skyslice"
    exec_path="${exec_path//\\/\\\\}"
    exec_path="${exec_path//\"/\\\"}"
    exec_path="${exec_path//\`/\\\`}"
    exec_path="${exec_path//\$/\\\$}"
    exec_path="${exec_path//%/%%}"
    exec_path="${exec_path//\\/\\\\}"
    mkdir -p "$data/applications"
    tmp="$(mktemp "$data/applications/.skyslice.XXXXXX")"
    sed "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed 's/[&|\\]/\\&/g')\"|" "$here/skyslice.desktop" > "$tmp"
    chmod 644 "$tmp"
    mv -f "$tmp" "$entry"
    for size in "${sizes[@]}"; do
      mkdir -p "$data/icons/hicolor/$size/apps"
      cp "$here/icons/hicolor/$size/apps/skyslice.png" "$data/icons/hicolor/$size/apps/skyslice.png"
    done
    refresh
    echo "Skyslice is in the menu: $entry (uninstall: $here/install-desktop.sh --uninstall)."
    ;;
  --uninstall)
    rm -f "$entry"
    for size in "${sizes[@]}"; do
      rm -f "$data/icons/hicolor/$size/apps/skyslice.png"
    done
    refresh
    echo "Skyslice's menu entry and icons are removed."
    ;;
  *)
    echo "install-desktop.sh: '$1' is not an option: run it alone to install, or with --uninstall." >&2
    exit 1
    ;;
esac
