#!/usr/bin/env bash
# Builds the installable game for every desktop: self-contained (no .NET needed on the player's machine),
# compiled ahead (ReadyToRun), with the icon drawn by the game's own sprite code, in artifacts/:
#   linux-x64  BlockQuorvel-linux-x64/ with the desktop entry, packed as BlockQuorvel-linux-x64.tar.gz
#   win-x64    BlockQuorvel-win-x64/ (icon and version information in BlockQuorvel.exe), as BlockQuorvel-win-x64.zip
#   osx-arm64  BlockQuorvel-osx-arm64/BlockQuorvel.app, as BlockQuorvel-osx-arm64.tar.gz (tar keeps the executable bit)
# The debugging symbols (.pdb) go into a separate BlockQuorvel-<target>-symbols.tar.gz, never into the download.
#
# Usage: tools/publish.sh [--server URL --app-key-file FILE] [linux-x64] [win-x64] [osx-arm64]   (default: all three)
#   --server URL --app-key-file FILE   the downloads use a shared game server: its address and the app key from FILE
#                                      are written into the downloads' online.settings (keep FILE out of the
#                                      repository; the development key is refused). Without them the downloads run
#                                      their own embedded server.
set -euo pipefail
cd "$(dirname "$0")/.."

server=""
key_file=""
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --server) [ $# -ge 2 ] || { echo "publish.sh: --server needs a URL" >&2; exit 2; }; server="$2"; shift 2 ;;
    --server=*) server="${1#--server=}"; shift ;;
    --app-key-file) [ $# -ge 2 ] || { echo "publish.sh: --app-key-file needs a FILE" >&2; exit 2; }; key_file="$2"; shift 2 ;;
    --app-key-file=*) key_file="${1#--app-key-file=}"; shift ;;
    linux-x64|win-x64|osx-arm64) targets+=("$1"); shift ;;
    *) echo "publish.sh: unknown argument '$1' (targets: linux-x64, win-x64, osx-arm64; options: --server URL --app-key-file FILE)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64)

settings=""
if [ -n "$server" ] || [ -n "$key_file" ]; then
  [ -n "$server" ] && [ -n "$key_file" ] || { echo "publish.sh: --server and --app-key-file go together" >&2; exit 2; }
  case "$server" in
    http://*|https://*) ;;
    *) echo "publish.sh: --server needs an http or https address, not '$server'" >&2; exit 2 ;;
  esac
  case "$server" in
    *[[:space:]]*) echo "publish.sh: --server must not contain spaces" >&2; exit 2 ;;
  esac
  [ -r "$key_file" ] || { echo "publish.sh: cannot read the app key file '$key_file'" >&2; exit 2; }
  if git ls-files --error-unmatch -- "$key_file" >/dev/null 2>&1; then
    echo "publish.sh: '$key_file' is tracked by git; keep the key file out of the repository" >&2
    exit 2
  fi
  key=$(tr -d '\r\n' < "$key_file")
  [ ${#key} -ge 16 ] || { echo "publish.sh: the app key in '$key_file' is shorter than 16 characters" >&2; exit 2; }
  case "$key" in
    *[[:space:]]*) echo "publish.sh: the app key must not contain spaces" >&2; exit 2 ;;
  esac
  # The key that ships with the sources for local runs is public: a download must never carry it.
  if grep -rqF -- "$key" src/BlockQuorvel.Server/appsettings.Development.json src/BlockQuorvel.Server/appsettings.json 2>/dev/null; then
    echo "publish.sh: '$key_file' holds the development key from the sources; give the shared server's own key" >&2
    exit 2
  fi
  settings=$(printf '# The shared game server of these downloads.\nserverUrl=%s\nappKey=%s\n' "${server%/}" "$key")
fi

version=$(dotnet msbuild src/BlockQuorvel.Desktop -getProperty:Version -nologo 2>/dev/null | tr -d '\r' || true)
[ -n "$version" ] || version=1.0.0

info_plist() {
  cat <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key>
  <string>en</string>
  <key>CFBundleLocalizations</key>
  <array>
    <string>en</string>
    <string>tr</string>
  </array>
  <key>CFBundleDisplayName</key>
  <string>BlockQuorvel</string>
  <key>CFBundleName</key>
  <string>BlockQuorvel</string>
  <key>CFBundleExecutable</key>
  <string>BlockQuorvel</string>
  <key>CFBundleIdentifier</key>
  <string>org.blockquorvel.BlockQuorvel</string>
  <key>CFBundleIconFile</key>
  <string>BlockQuorvel.icns</string>
  <key>CFBundleInfoDictionaryVersion</key>
  <string>6.0</string>
  <key>CFBundlePackageType</key>
  <string>APPL</string>
  <key>CFBundleShortVersionString</key>
  <string>$version</string>
  <key>CFBundleVersion</key>
  <string>$version</string>
  <key>LSApplicationCategoryType</key>
  <string>public.app-category.puzzle-games</string>
  <key>LSMinimumSystemVersion</key>
  <string>14.0</string>
  <key>NSHighResolutionCapable</key>
  <true/>
</dict>
</plist>
PLIST
}

mkdir -p artifacts
for rid in "${targets[@]}"; do
  folder="artifacts/BlockQuorvel-$rid"
  rm -rf "$folder" "artifacts/BlockQuorvel-$rid-symbols"
  echo "== $rid"
  dotnet publish src/BlockQuorvel.Desktop -c Release -p:PublishProfile="$rid" -nologo -v:quiet

  # Symbols apart: a player's download has no .pdb.
  symbols="artifacts/BlockQuorvel-$rid-symbols"
  mkdir -p "$symbols"
  find "$folder" -name '*.pdb' -exec mv -t "$symbols" {} +
  tar -C artifacts -czf "$symbols.tar.gz" "BlockQuorvel-$rid-symbols"
  rm -rf "$symbols"

  if [ -n "$settings" ]; then
    printf '%s\n' "$settings" > "$folder/online.settings"
  fi

  if [ "$rid" = osx-arm64 ]; then
    # A real application bundle: the program and its files in Contents/MacOS, the icon in Contents/Resources.
    stage="artifacts/.bundle-$rid"
    rm -rf "$stage"
    mkdir -p "$stage/BlockQuorvel.app/Contents/Resources"
    mv "$folder" "$stage/BlockQuorvel.app/Contents/MacOS"
    mv "$stage/BlockQuorvel.app/Contents/MacOS/BlockQuorvel.icns" "$stage/BlockQuorvel.app/Contents/Resources/"
    rm -f "$stage/BlockQuorvel.app/Contents/MacOS/BlockQuorvel.ico" "$stage/BlockQuorvel.app/Contents/MacOS/BlockQuorvel.png"
    info_plist > "$stage/BlockQuorvel.app/Contents/Info.plist"
    printf 'APPL????' > "$stage/BlockQuorvel.app/Contents/PkgInfo"
    chmod 755 "$stage/BlockQuorvel.app/Contents/MacOS/BlockQuorvel"
    mkdir -p "$folder"
    mv "$stage/BlockQuorvel.app" "$folder/"
    rmdir "$stage"
  else
    chmod 755 "$folder/BlockQuorvel"* 2>/dev/null || true
  fi

  (
    cd artifacts
    if [ "$rid" = win-x64 ]; then
      rm -f "BlockQuorvel-$rid.zip"
      python3 -m zipfile -c "BlockQuorvel-$rid.zip" "BlockQuorvel-$rid"
      echo "   artifacts/BlockQuorvel-$rid.zip ($(du -h "BlockQuorvel-$rid.zip" | cut -f1))"
    else
      tar -czf "BlockQuorvel-$rid.tar.gz" "BlockQuorvel-$rid"
      echo "   artifacts/BlockQuorvel-$rid.tar.gz ($(du -h "BlockQuorvel-$rid.tar.gz" | cut -f1))"
    fi
  )
done
