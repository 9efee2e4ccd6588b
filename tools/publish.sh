#!/usr/bin/env bash
# Builds the installable game for every desktop: self-contained folders (no .NET needed on the player's machine)
# with the icon, and on Linux the desktop entry, in artifacts/BlockQuorvel-<target>/, each also packed as
# artifacts/BlockQuorvel-<target>.tar.gz (.zip for Windows).
# Usage: tools/publish.sh [linux-x64] [win-x64] [osx-arm64]   (default: all three)
set -euo pipefail
cd "$(dirname "$0")/.."

targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64)
mkdir -p artifacts
for rid in "${targets[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "publish.sh: unknown target '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
  folder="artifacts/BlockQuorvel-$rid"
  rm -rf "$folder"
  echo "== $rid"
  dotnet publish src/BlockQuorvel.Desktop -c Release -p:PublishProfile="$rid" -nologo -v:quiet
  (
    cd artifacts
    if [ "$rid" = win-x64 ]; then
      rm -f "BlockQuorvel-$rid.zip"
      python3 -m zipfile -c "BlockQuorvel-$rid.zip" "BlockQuorvel-$rid"
    else
      tar -czf "BlockQuorvel-$rid.tar.gz" "BlockQuorvel-$rid"
    fi
  )
  echo "   $folder ($(du -sh "$folder" | cut -f1))"
done
