#!/usr/bin/env bash
# Draws every screen and window again, in English and Turkish, and keeps the new pictures as the ones the
# screen tests compare with (tests/BlockQuorvel.Desktop.Tests/Screens). Look at what changed before committing.
set -euo pipefail
cd "$(dirname "$0")/.."
BLOCKQUORVEL_ACCEPT_SCREENS=1 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test tests/BlockQuorvel.Desktop.Tests --filter "FullyQualifiedName~ScreenPictureTests"
git status --short -- tests/BlockQuorvel.Desktop.Tests/Screens
