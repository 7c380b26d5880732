#!/usr/bin/env bash
# Installs what this project needs on Debian 12 and is missing: the libraries the window needs
# (X11, OpenGL through Mesa's software renderer), a virtual display for the tests, a font, and the
# .NET 10 SDK when the system's package sources offer it. Running it again changes nothing and takes
# a fraction of a second. Works without a terminal; needs root or sudo only to install something.
#
# Run it directly, or source it and call setup_main (play.sh and test.sh do) to keep the PATH it finds.

# xvfb pulls in the OpenGL stack; libgl1-mesa-dri is named anyway because it is the software
# renderer a machine without a GPU draws with. libasound2 lets the game try to open a sound card.
SETUP_PACKAGES=(xvfb xauth libx11-6 libxi6 libxcursor1 libxinerama1 libxrandr2 libgl1 libegl1
                libgl1-mesa-dri libasound2 fonts-dejavu-core xdotool)
SETUP_DOTNET_PACKAGE=dotnet-sdk-10.0
SETUP_DOTNET_MAJOR=10

setup_say() { printf 'setup: %s\n' "$*" >&2; }

setup_as_root() {
    if [[ $(id -u) -eq 0 ]]; then
        "$@"
    elif command -v sudo >/dev/null 2>&1; then
        # Without a terminal sudo cannot ask for a password: fail at once instead of hanging.
        if [[ -t 0 ]]; then sudo "$@"; else sudo -n "$@"; fi
    else
        setup_say "installing needs root: run this as root or install sudo"
        return 1
    fi
}

# Prints the packages of the list that are not installed.
setup_missing_packages() {
    local installed
    installed=$(dpkg-query -W -f='${Package} ${Status}\n' "$@" 2>/dev/null | awk '$NF == "installed" { print $1 }')
    local p
    for p in "$@"; do
        grep -qx "$p" <<<"$installed" || printf '%s\n' "$p"
    done
}

setup_has_candidate() {
    local candidate
    candidate=$(apt-cache policy "$1" 2>/dev/null | awk '/Candidate:/ { print $2 }')
    [[ -n $candidate && $candidate != "(none)" ]]
}

setup_apt_install() {
    local p need_update=0
    for p in "$@"; do setup_has_candidate "$p" || need_update=1; done
    if (( need_update )); then
        setup_say "apt-get update"
        setup_as_root apt-get update -qq || return 1
    fi
    setup_say "installing: $*"
    setup_as_root env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$@" >/dev/null || return 1
}

# Puts a dotnet with a .NET 10 SDK on the PATH if one is installed anywhere usual.
setup_find_dotnet() {
    local dir
    for dir in "" "$HOME/.dotnet" /usr/share/dotnet /usr/lib/dotnet /opt/dotnet; do
        if [[ -z $dir ]]; then
            command -v dotnet >/dev/null 2>&1 || continue
        elif [[ -x $dir/dotnet ]]; then
            PATH="$dir:$PATH"
        else
            continue
        fi
        if dotnet --list-sdks 2>/dev/null | grep -q "^${SETUP_DOTNET_MAJOR}\."; then
            export PATH DOTNET_ROOT="${DOTNET_ROOT:-$(dirname "$(readlink -f "$(command -v dotnet)")")}"
            return 0
        fi
    done
    return 1
}

setup_dotnet_help() {
    cat >&2 <<HELP
setup: the .NET ${SETUP_DOTNET_MAJOR} SDK is missing and no configured package source offers ${SETUP_DOTNET_PACKAGE}.
setup: install it, then run this again. On Debian 12, from Microsoft's package source:
    wget https://packages.microsoft.com/config/debian/12/packages-microsoft-prod.deb -O /tmp/packages-microsoft-prod.deb
    sudo dpkg -i /tmp/packages-microsoft-prod.deb
    sudo apt-get update && sudo apt-get install -y ${SETUP_DOTNET_PACKAGE}
setup: other ways: https://learn.microsoft.com/dotnet/core/install/linux-debian
HELP
}

setup_main() {
    export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

    if command -v dpkg-query >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then
        local missing
        mapfile -t missing < <(setup_missing_packages "${SETUP_PACKAGES[@]}")
        if (( ${#missing[@]} )); then
            setup_apt_install "${missing[@]}" || { setup_say "could not install: ${missing[*]}"; return 1; }
        fi
        if ! setup_find_dotnet; then
            setup_has_candidate "$SETUP_DOTNET_PACKAGE" || setup_as_root apt-get update -qq || true
            if setup_has_candidate "$SETUP_DOTNET_PACKAGE"; then
                setup_apt_install "$SETUP_DOTNET_PACKAGE" || return 1
            fi
            setup_find_dotnet || { setup_dotnet_help; return 1; }
        fi
    else
        setup_say "not a Debian system: install Xvfb, xauth, the X11 and OpenGL libraries (Mesa), DejaVu fonts, xdotool and the .NET ${SETUP_DOTNET_MAJOR} SDK yourself"
        setup_find_dotnet || { setup_dotnet_help; return 1; }
    fi
}

if [[ ${BASH_SOURCE[0]} == "$0" ]]; then
    set -euo pipefail
    setup_main "$@"
fi
