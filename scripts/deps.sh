#!/usr/bin/env bash
# Makes sure the Debian packages and the .NET SDK that Halvora needs are present.
#   scripts/deps.sh run    what the program needs to open its window
#   scripts/deps.sh test   that, plus a virtual screen and every program the tests start:
#                          pdftoppm (poppler-utils), qpdf, dbus-daemon, xdotool (real X input), setxkbmap (x11-xkb-utils),
#                          the menu entry's and AppStream validators (desktop-file-utils, appstream), rsvg-convert
#                          (librsvg2-bin, draws the SVG icon) and xprop (x11-utils, reads a window's class and icon),
#                          python3 (its csv module reads the spreadsheet export back), syncthing (two real
#                          instances keep a data folder in step and make a real conflict copy)
# It can also be sourced; then call `halvora_deps run|test`.
# Installs with apt-get only when running as root; otherwise it names what is missing.
# HALVORA_SKIP_DEPS=1 skips the package check (the .NET check still runs).

# Entries with "|" are alternatives across Debian releases; the first one apt knows wins.
HALVORA_RUN_PACKAGES=(
  libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  "libasound2t64|libasound2"
  fontconfig fonts-inter fonts-dejavu-core xdg-utils xdg-user-dirs xclip
)
HALVORA_SCREEN_PACKAGES=(xvfb xauth)
HALVORA_TEST_PACKAGES=(poppler-utils qpdf dbus-daemon xdotool x11-xkb-utils desktop-file-utils appstream librsvg2-bin x11-utils python3 syncthing)

halvora_has_display() {
  [[ -n "${DISPLAY:-}" || -n "${WAYLAND_DISPLAY:-}" ]]
}

_halvora_installed() {
  dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q ' ok installed$'
}

_halvora_has_candidate() {
  local candidate
  candidate=$(apt-cache policy "$1" 2>/dev/null | awk '/Candidate:/ { print $2; exit }')
  [[ -n "$candidate" && "$candidate" != "(none)" ]]
}

# Prints the name to install for an entry, or nothing when one alternative is installed.
_halvora_resolve() {
  local entry=$1 name alternatives
  IFS='|' read -r -a alternatives <<<"$entry"
  for name in "${alternatives[@]}"; do
    _halvora_installed "$name" && return 0
  done
  if command -v apt-cache >/dev/null 2>&1; then
    for name in "${alternatives[@]}"; do
      if _halvora_has_candidate "$name"; then
        echo "$name"
        return 0
      fi
    done
  fi
  # apt knows none of them (lists not fetched yet): name the oldest, most common one.
  echo "${alternatives[-1]}"
}

_halvora_missing() {
  local entry name
  for entry in "$@"; do
    name=$(_halvora_resolve "$entry")
    [[ -n "$name" ]] && echo "$name"
  done
  return 0
}

_halvora_packages() {
  local mode=$1 entries missing log
  entries=("${HALVORA_RUN_PACKAGES[@]}")
  if [[ "$mode" == test ]] || ! halvora_has_display; then
    entries+=("${HALVORA_SCREEN_PACKAGES[@]}")
  fi
  [[ "$mode" == test ]] && entries+=("${HALVORA_TEST_PACKAGES[@]}")

  if ! command -v dpkg-query >/dev/null 2>&1; then
    echo "Cannot check system packages here (no dpkg). On Debian they are:" >&2
    echo "  ${entries[*]//|/ or }" >&2
    echo "Install the equivalents, then rerun with HALVORA_SKIP_DEPS=1." >&2
    return 1
  fi

  mapfile -t missing < <(_halvora_missing "${entries[@]}")
  ((${#missing[@]} == 0)) && return 0

  if [[ $(id -u) -ne 0 ]] || ! command -v apt-get >/dev/null 2>&1; then
    echo "Missing packages: ${missing[*]}" >&2
    echo "Install them as root with:" >&2
    echo "  apt-get install -y ${missing[*]}" >&2
    return 1
  fi

  echo "Installing missing packages: ${missing[*]}"
  log=$(mktemp)
  export DEBIAN_FRONTEND=noninteractive
  if ! apt-get -qq update >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    echo "apt-get update failed." >&2
    return 1
  fi
  # Fresh lists may know a newer name for an alternative.
  mapfile -t missing < <(_halvora_missing "${entries[@]}")
  if ((${#missing[@]} > 0)) &&
    ! apt-get -qq -y --no-install-recommends install "${missing[@]}" >"$log" 2>&1 </dev/null; then
    cat "$log" >&2
    rm -f "$log"
    echo "Could not install: ${missing[*]}" >&2
    return 1
  fi
  rm -f "$log"
}

_halvora_dotnet() {
  local version
  if ! command -v dotnet >/dev/null 2>&1 && [[ -x "$HOME/.dotnet/dotnet" ]]; then
    export PATH="$HOME/.dotnet:$PATH"
  fi
  version=$(dotnet --version 2>/dev/null) || version=""
  [[ "$version" == 10.* ]] && return 0
  echo "Halvora needs the .NET SDK 10 (found: ${version:-none})." >&2
  echo "Install the .NET 10 SDK (Debian package dotnet-sdk-10.0 from Microsoft's package feed for Debian 12)," >&2
  echo "then run this command again." >&2
  return 1
}

halvora_deps() {
  local mode=${1:-run} status=0
  case "$mode" in
    run | test) ;;
    *)
      echo "usage: deps.sh run|test" >&2
      return 2
      ;;
  esac
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
  if [[ "${HALVORA_SKIP_DEPS:-}" != 1 ]]; then
    _halvora_packages "$mode" || status=1
  fi
  _halvora_dotnet || status=1
  return "$status"
}

if [[ "${BASH_SOURCE[0]}" == "$0" ]]; then
  set -uo pipefail
  halvora_deps "$@"
  exit
fi
