#!/usr/bin/env bash
# Builds the Linux game as a player gets it, copies it into a clean folder, hides the .NET installation where
# that is possible (root with unshare), starts it under a virtual display with an empty home folder and checks
# that it reaches the main menu, keeps its data in the home's data folder and carries its icon and desktop entry.
set -euo pipefail
cd "$(dirname "$0")/.."

tools/publish.sh linux-x64
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -a artifacts/BlockQuorvel-linux-x64 "$work/game"
mkdir -p "$work/home"
for f in BlockQuorvel BlockQuorvel.png BlockQuorvel.ico BlockQuorvel.desktop; do
  [ -e "$work/game/$f" ] || { echo "check-published: $f is missing from the published folder" >&2; exit 1; }
done

hide=""
dotnet_root=""
if command -v dotnet >/dev/null 2>&1; then
  dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
fi
if [ "$(id -u)" -eq 0 ] && command -v unshare >/dev/null 2>&1 && [ -n "$dotnet_root" ] && unshare -m true 2>/dev/null; then
  mkdir -p "$work/empty"
  hide="mount --bind $work/empty $dotnet_root && "
  echo "check-published: .NET at $dotnet_root is hidden from the game"
else
  echo "check-published: .NET stays visible (needs root and unshare to hide it); the game is self-contained all the same"
fi

cat > "$work/run.sh" <<RUN
set -e
${hide}cd "$work/game"
env -i PATH=/usr/bin:/bin HOME="$work/home" DISPLAY="\$DISPLAY" XAUTHORITY="\${XAUTHORITY:-}" \
  ./BlockQuorvel --offline --frames 180 --dump-ui "$work/ui.txt" --screenshot "$work/menu.png"
RUN
if [ -n "$hide" ]; then
  xvfb-run -a -s "-screen 0 1280x1024x24" unshare -m sh "$work/run.sh" > "$work/out.txt" 2>&1 || { cat "$work/out.txt"; exit 1; }
else
  xvfb-run -a -s "-screen 0 1280x1024x24" sh "$work/run.sh" > "$work/out.txt" 2>&1 || { cat "$work/out.txt"; exit 1; }
fi

grep -q "CLASSIC" "$work/ui.txt" || { echo "check-published: the main menu was not reached" >&2; cat "$work/out.txt"; exit 1; }
[ -f "$work/home/.local/share/BlockQuorvel/preferences.db" ] || { echo "check-published: no saved data in the home's data folder" >&2; exit 1; }
grep -qF "Exec=\"$work/game/BlockQuorvel\"" "$work/game/BlockQuorvel.desktop" || { echo "check-published: the desktop entry does not follow the moved folder" >&2; cat "$work/game/BlockQuorvel.desktop"; exit 1; }
echo "check-published: the published game started from a clean folder and reached the main menu"
