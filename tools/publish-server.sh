#!/usr/bin/env bash
# Builds the game server for Linux machines: a self-contained Release folder (no .NET needed on the
# server) in artifacts/BlockQuorvel.Server-<target>/, packed as artifacts/BlockQuorvel.Server-<target>.tar.gz,
# with the production settings only (no development key), the systemd unit, the nginx example and the
# README. `BlockQuorvel.Server --version` prints the version and the commit it was built from.
# Usage: tools/publish-server.sh [linux-x64] [linux-arm64]   (default: both; VERSION=1.2.3 sets the version)
set -euo pipefail
cd "$(dirname "$0")/.."

targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 linux-arm64)
version_args=()
[ -z "${VERSION:-}" ] || version_args=(-p:Version="$VERSION")
mkdir -p artifacts
for rid in "${targets[@]}"; do
  case "$rid" in
    linux-x64|linux-arm64) ;;
    *) echo "publish-server.sh: unknown target '$rid' (linux-x64, linux-arm64)" >&2; exit 2 ;;
  esac
  name="BlockQuorvel.Server-$rid"
  folder="artifacts/$name"
  rm -rf "$folder" "artifacts/$name.tar.gz"
  echo "== $rid"
  dotnet publish src/BlockQuorvel.Server -c Release -r "$rid" --self-contained true -o "$folder" \
    -p:DebugType=none -p:GenerateDocumentationFile=false "${version_args[@]}" -nologo -v:quiet
  if [ -e "$folder/appsettings.Development.json" ]; then
    echo "publish-server.sh: $folder carries the development settings" >&2
    exit 1
  fi
  cp src/BlockQuorvel.Server/README.md "$folder/README.md"
  mkdir -p "$folder/deploy"
  cp -r deploy/. "$folder/deploy/"
  tar -C artifacts -czf "artifacts/$name.tar.gz" "$name"
  echo "   $folder ($(du -sh "$folder" | cut -f1))"
done
