#!/usr/bin/env bash
# Builds the shipping packages: artifacts/packages/KnockoutColumn-<rid>.tar.gz (zip for Windows), the
# self-contained trimmed game with its assets folder beside the executable; for Linux with a menu entry, the
# hicolor icons and install.sh (tools/package/), for macOS as KnockoutColumn.app with its Info.plist and icon.
# Usage: tools/package.sh [linux-x64|win-x64|osx-arm64 ...]   (default: all three)
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p artifacts/packages
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "Unknown platform: $rid (linux-x64, win-x64 or osx-arm64)" >&2; exit 2;; esac
  out="artifacts/publish/$rid"
  rm -rf "$out"
  dotnet publish src/Desktop -p:PublishProfile="$rid" -nologo -v:q
  name="KnockoutColumn-$rid"
  stage="artifacts/stage/$name"
  rm -rf "$stage" && mkdir -p "$stage"
  case "$rid" in
    linux-*)
      cp -r "$out/." "$stage/"
      mkdir -p "$stage/share/applications"
      cp tools/package/knockout-column.desktop "$stage/share/applications/"
      for png in assets/icons/knockout-column-*.png; do
        size=$(basename "$png" .png); size=${size##*-}
        mkdir -p "$stage/share/icons/hicolor/${size}x${size}/apps"
        cp "$png" "$stage/share/icons/hicolor/${size}x${size}/apps/knockout-column.png"
      done
      install -m 755 tools/package/install.sh "$stage/install.sh" ;;
    osx-*)
      app="$stage/KnockoutColumn.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -r "$out/." "$app/MacOS/"
      cp tools/package/Info.plist "$app/Info.plist"
      cp assets/icons/knockout-column.icns "$app/Resources/" ;;
    *) cp -r "$out/." "$stage/" ;;
  esac
  if [ "$rid" = win-x64 ]; then
    # The SDK copies the icon into the executable only where it can rewrite its resources: a build that could
    # not would ship the bare launcher's look without a word.
    python3 - "$stage/KnockoutColumn.exe" <<'PY'
import struct, sys
exe = open(sys.argv[1], "rb").read()
pe = struct.unpack_from("<I", exe, 0x3C)[0]
sections, optional = struct.unpack_from("<H", exe, pe + 6)[0], struct.unpack_from("<H", exe, pe + 20)[0]
kinds = []
for i in range(sections):
    name, _, _, _, raw = struct.unpack_from("<8sIIII", exe, pe + 24 + optional + 40 * i)
    if name.rstrip(b"\0") == b".rsrc":
        named, numbered = struct.unpack_from("<HH", exe, raw + 12)
        kinds = [struct.unpack_from("<I", exe, raw + 16 + 8 * j)[0] for j in range(named + numbered)]
if 3 not in kinds or 14 not in kinds: sys.exit(f"{sys.argv[1]} carries no icon resource")
PY
    pkg="artifacts/packages/$name.zip"; rm -f "$pkg"
    if command -v zip >/dev/null; then (cd artifacts/stage && zip -qr "../packages/$name.zip" "$name")
    else (cd artifacts/stage && python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' "../packages/$name" "$name"); fi
  else
    pkg="artifacts/packages/$name.tar.gz"
    tar -C artifacts/stage -czf "$pkg" "$name"
  fi
  echo "$pkg: $(du -sb "$stage" | cut -f1) bytes unpacked, $(stat -c %s "$pkg") packed"
done
