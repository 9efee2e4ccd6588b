#!/usr/bin/env bash
# The frame-budget journey: publishes the game as players get it (Release, ReadyToRun, linux-x64), then plays,
# each in a fresh data folder under a virtual display with --stats, and prints the figures of each part:
#   1. bench/journey/journey.txt: every screen and window, classic and adventure played by the self-play bot
#      (--seed 1 --autoplay greedy --autoplay-speed 6 --powerups);
#   2. bench/journey/play.txt: no bot: a minute of classic, an adventure level and the daily challenge played
#      by slow scripted drags (its "play" line: the collections of that minute).
# Usage: bench/journey/run.sh [extra game options, given to both parts]
# JOURNEY_GAME=DIR plays the game built or published in DIR instead (to compare two builds on the same machine
# state); JOURNEY_PARTS="journey" or "play" plays only that part.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
game="${JOURNEY_GAME:-}"
if [ -z "$game" ]; then
  game="$root/artifacts/journey-game"
  dotnet publish "$root/src/BlockQuorvel.Desktop" -c Release -p:PublishProfile=linux-x64 -p:PublishDir="$game/" -nologo -v:quiet >/dev/null
fi
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

play_part() {
  local name="$1"
  shift
  echo "=== $name ==="
  rm -rf "${data:?}/$name"
  mkdir -p "$data/$name"
  local cmd=("$game/BlockQuorvel" --data-dir "$data/$name" --stats "$@")
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}" 2> >(grep -v '^ALSA lib' >&2)
  else
    "${cmd[@]}" 2> >(grep -v '^ALSA lib' >&2)
  fi
}

parts="${JOURNEY_PARTS:-journey play}"
for part in $parts; do
  case "$part" in
    journey) play_part journey --script "$here/journey.txt" --seed 1 --autoplay greedy --autoplay-speed 6 --powerups "$@" ;;
    play) play_part play --script "$here/play.txt" --seed 1 "$@" ;;
    *) echo "run.sh: unknown part '$part' (journey, play)" >&2; exit 2 ;;
  esac
done
