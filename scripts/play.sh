#!/usr/bin/env bash
# Sets up the machine, builds the game (Release) and runs it in a window on this display.
# Arguments go to the game, for example:
#   ./scripts/play.sh --screenshot shot.png --frames 120
# Without a display only a screenshot can be taken; it is then drawn on a virtual display.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# shellcheck source=scripts/setup.sh
source "$root/scripts/setup.sh"
setup_main

echo "play: building the game"
if ! build_log=$(dotnet build "$root/src/Game.csproj" -c Release --nologo -v quiet 2>&1); then
    printf '%s\n' "$build_log" >&2
    echo "play: the game did not build" >&2
    exit 1
fi
game="$root/src/bin/Release/net10.0/Game.dll"

if [[ -z ${DISPLAY:-} ]]; then
    for arg in "$@"; do
        if [[ $arg == --screenshot ]]; then
            exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" "$@"
        fi
    done
    echo "play: there is no display to open the window on (DISPLAY is not set)." >&2
    echo "play: run this from a desktop session, or over ssh -X; without a display, take a screenshot:" >&2
    echo "play:   ./scripts/play.sh --screenshot shot.png --frames 120" >&2
    exit 1
fi
exec dotnet "$game" "$@"
