#!/usr/bin/env bash
# Builds the shipping packages: artifacts/packages/KnockoutColumn-<rid>.tar.gz (zip for Windows), the
# self-contained trimmed game with its assets folder beside the executable.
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
  rm -rf "$stage" && mkdir -p "$(dirname "$stage")" && cp -r "$out" "$stage"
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
