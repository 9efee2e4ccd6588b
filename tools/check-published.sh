#!/usr/bin/env bash
# Builds the downloads for all three systems as a player gets them and checks them:
#  - tools/check-archives.py opens each archive (font and licence, level pack, icons, bundle, executable bits, no .pdb);
#  - the Linux archive is unpacked into a clean folder and started under a virtual display with an empty home
#    folder, with the .NET installation and the system's fonts hidden where that is possible (root with unshare):
#    it reaches the main menu with the shipped font, keeps its data in the home's data folder, its window's class
#    is the one its desktop entry names, the tests' crash switch does nothing in it, --version names a commit and
#    --install-desktop-entry writes an entry desktop-file-validate accepts;
#  - publish.sh refuses the development key and a key file in the repository for a shared server's downloads.
# Usage: tools/check-published.sh [--no-build]   (--no-build: check the archives already in artifacts/)
set -euo pipefail
cd "$(dirname "$0")/.."

if [ "${1:-}" != "--no-build" ]; then
  tools/publish.sh
fi
python3 tools/check-archives.py artifacts

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/unpack" "$work/home"
tar -xzf artifacts/BlockQuorvel-linux-x64.tar.gz -C "$work/unpack"
game="$work/unpack/BlockQuorvel-linux-x64"

hide=""
dotnet_root=""
if command -v dotnet >/dev/null 2>&1; then
  dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
fi
if [ "$(id -u)" -eq 0 ] && command -v unshare >/dev/null 2>&1 && [ -n "$dotnet_root" ] && unshare -m true 2>/dev/null; then
  mkdir -p "$work/empty"
  hide="mount --bind $work/empty $dotnet_root && "
  [ -d /usr/share/fonts ] && hide="$hide mount --bind $work/empty /usr/share/fonts && "
  echo "check-published: .NET at $dotnet_root and the system fonts are hidden from the game"
else
  echo "check-published: .NET and the system fonts stay visible (hiding them needs root and unshare)"
fi

# The game runs with an emptied environment; the crash switch of the tests is set and must do nothing here.
cat > "$work/run.sh" <<RUN
set -e
${hide}cd "$game"
export FONTCONFIG_FILE=/dev/null
env -i PATH=/usr/bin:/bin HOME="$work/home" DISPLAY="\$DISPLAY" XAUTHORITY="\${XAUTHORITY:-}" BLOCKQUORVEL_TEST_CRASH=frame:5 \
  ./BlockQuorvel --offline --lang tr --frames 240 --stats --dump-ui "$work/ui.txt" --screenshot "$work/menu.png" > "$work/game-out.txt" 2> "$work/game-err.txt" &
pid=\$!
# The window's class, as window managers match it to the desktop entry's StartupWMClass.
for i in \$(seq 1 100); do
  if xdotool search --class '^BlockQuorvel\$' > "$work/class.txt" 2>/dev/null; then break; fi
  sleep 0.1
done
wait \$pid
RUN
if [ -n "$hide" ]; then
  xvfb-run -a -s "-screen 0 1280x1024x24" unshare -m sh "$work/run.sh" > "$work/out.txt" 2>&1 || { cat "$work/out.txt" "$work/game-out.txt" "$work/game-err.txt" 2>/dev/null; exit 1; }
else
  xvfb-run -a -s "-screen 0 1280x1024x24" sh "$work/run.sh" > "$work/out.txt" 2>&1 || { cat "$work/out.txt" "$work/game-out.txt" "$work/game-err.txt" 2>/dev/null; exit 1; }
fi

fail() { echo "check-published: $1" >&2; cat "$work/game-out.txt" "$work/game-err.txt" >&2; exit 1; }
grep -q "KLASİK" "$work/ui.txt" || fail "the Turkish main menu was not reached"
grep -q "font: Montserrat-Bold (" "$work/game-out.txt" || fail "the game did not draw with its shipped font"
[ -f "$work/home/.local/share/BlockQuorvel/preferences.db" ] || fail "no saved data in the home's data folder"
if ls "$work/home/.local/share/BlockQuorvel"/crash-*.txt >/dev/null 2>&1; then fail "the tests' crash switch works in the release build"; fi
[ -s "$work/class.txt" ] || fail "no window of class BlockQuorvel (the desktop entry's StartupWMClass)"
grep -qF "Exec=\"$game/BlockQuorvel\"" "$game/BlockQuorvel.desktop" || fail "the desktop entry does not follow the unpacked folder"
desktop-file-validate "$game/BlockQuorvel.desktop" || fail "the refreshed desktop entry is not valid"

"$game/BlockQuorvel" --version | grep -Eq '^BlockQuorvel [0-9][^ ]* \(commit [0-9a-f]{7,}\)$' || fail "--version does not name the version and commit"

XDG_DATA_HOME="$work/xdg" "$game/BlockQuorvel" --install-desktop-entry > "$work/install.txt" || fail "--install-desktop-entry failed"
entry="$work/xdg/applications/BlockQuorvel.desktop"
[ -f "$entry" ] || fail "--install-desktop-entry wrote no $entry"
desktop-file-validate "$entry" || fail "the installed desktop entry is not valid"
grep -qF "Exec=\"$game/BlockQuorvel\"" "$entry" || fail "the installed entry does not start the unpacked game"
grep -qF "Icon=$work/xdg/icons/hicolor/256x256/apps/BlockQuorvel.png" "$entry" || fail "the installed entry does not show the installed icon"
[ -s "$work/xdg/icons/hicolor/256x256/apps/BlockQuorvel.png" ] || fail "no icon in the XDG icon folder"

# Downloads for a shared server: the development key, a key file git tracks and a half-given pair are refused
# before anything is built.
printf '%s\n' "$(sed -n 's/.*"AppKey": "\([^"]*\)".*/\1/p' src/BlockQuorvel.Server/appsettings.Development.json | head -n 1)" > "$work/dev.key"
if tools/publish.sh --server https://play.example.org --app-key-file "$work/dev.key" linux-x64 > "$work/refused.txt" 2>&1; then fail "publish.sh took the development key"; fi
grep -q "development key" "$work/refused.txt" || fail "publish.sh did not say why it refused the development key: $(cat "$work/refused.txt")"
if tools/publish.sh --server https://play.example.org linux-x64 > /dev/null 2>&1; then fail "publish.sh took --server without --app-key-file"; fi
if tools/publish.sh --server https://play.example.org --app-key-file README.md linux-x64 > "$work/refused.txt" 2>&1; then fail "publish.sh took a key file that git tracks"; fi
grep -q "tracked by git" "$work/refused.txt" || fail "publish.sh did not refuse the tracked key file for being tracked: $(cat "$work/refused.txt")"

echo "check-published: the Linux download unpacked into a clean folder reached the Turkish main menu with its own font, and every check passed"
