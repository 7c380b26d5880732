#!/usr/bin/env bash
# Sets up the machine, publishes the game (Release, compiled ahead of time, to out/game) and runs it
# in a window on this display.
# Arguments go to the game, for example:
#   ./scripts/play.sh --screenshot shot.png --frames 120
# Without a display only a screenshot can be taken; it is then drawn on a virtual display.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# shellcheck source=scripts/setup.sh
source "$root/scripts/setup.sh"
setup_main

echo "play: building the game"
# Published for this machine's runtime so its code is compiled ahead of time (a quicker first frame).
rid=$(dotnet --info | awk '$1 == "RID:" { rid = $2 } END { print rid }')
if ! build_log=$(dotnet publish "$root/src/Game.csproj" -c Release -r "${rid:-linux-x64}" -o "$root/out/game" --nologo -v quiet 2>&1); then
    printf '%s\n' "$build_log" >&2
    echo "play: the game did not build" >&2
    exit 1
fi
game="$root/out/game/Game.dll"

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
