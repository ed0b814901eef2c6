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
    pkg="artifacts/packages/$name.zip"; rm -f "$pkg"
    if command -v zip >/dev/null; then (cd artifacts/stage && zip -qr "../packages/$name.zip" "$name")
    else (cd artifacts/stage && python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' "../packages/$name" "$name"); fi
  else
    pkg="artifacts/packages/$name.tar.gz"
    tar -C artifacts/stage -czf "$pkg" "$name"
  fi
  echo "$pkg: $(du -sb "$stage" | cut -f1) bytes unpacked, $(stat -c %s "$pkg") packed"
done
