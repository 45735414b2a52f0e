#!/usr/bin/env bash
# Builds Halvora and runs it; all arguments go to the program.
# ./run.sh --install puts it in the desktop's menu for this user, ./run.sh --uninstall takes it out (scripts/install.sh).
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
# shellcheck source=scripts/deps.sh
source "$root/scripts/deps.sh"
# shellcheck source=scripts/build.sh
source "$root/scripts/build.sh"
case "${1:-}" in
  --install | --uninstall)
    if (($# != 1)); then
      echo "usage: run.sh --install | run.sh --uninstall (no other options)" >&2
      exit 2
    fi
    [[ "$1" == --install ]] && halvora_deps run
    exec bash "$root/scripts/install.sh" "${1#--}"
    ;;
esac
halvora_deps run

# No cd: relative paths in the arguments stay relative to the caller's folder.
echo "Building Halvora..."
halvora_publish "$root/src/Halvora/Halvora.csproj" "$root/src/Halvora/bin/Release/app" || exit 1

program="$root/src/Halvora/bin/Release/app/Halvora.dll"
# The notifier opens no window: it needs no screen, real or virtual.
for arg in "$@"; do
  [[ "$arg" == "--notifier" ]] && exec dotnet "$program" "$@"
done
if halvora_has_display; then
  exec dotnet "$program" "$@"
fi
echo "No display found: the window runs on a virtual screen (Xvfb) that nothing shows. Press Ctrl+C to stop it."
exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$program" "$@"
