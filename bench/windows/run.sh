#!/usr/bin/env bash
# Windows opened again and again: plays bench/windows/windows.txt in a fresh data folder under a virtual display
# with --stats and prints the figures (per screen at the end). Same options as bench/journey/run.sh:
# JOURNEY_GAME=DIR plays the game built in DIR instead (to compare two builds on the same machine state).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
game="${JOURNEY_GAME:-}"
if [ -z "$game" ]; then
  dotnet build -c Release "$root/src/BlockQuorvel.Desktop" -v q -nologo >/dev/null
  game="$root/src/BlockQuorvel.Desktop/bin/Release/net10.0"
fi
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
cmd=("$game/BlockQuorvel" --data-dir "$data" --stats --script "$here/windows.txt" "$@")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}" 2> >(grep -v '^ALSA lib' >&2)
else
  "${cmd[@]}" 2> >(grep -v '^ALSA lib' >&2)
fi
