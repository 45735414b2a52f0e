#!/usr/bin/env bash
# halvora_build PROJECT ARGS...: dotnet build that stays silent when it works and
# prints each error once when it does not. Meant to be sourced.

halvora_build() {
  local log status=0
  log=$(mktemp "${TMPDIR:-/tmp}/halvora-build.XXXXXX")
  dotnet build "$@" -nologo -v quiet >"$log" 2>&1 </dev/null || status=$?
  if ((status != 0)); then
    # The logger repeats every error in its summary; show each once, in order.
    if grep -qE 'error [A-Z]+[0-9]+:' "$log"; then
      grep -E 'error [A-Z]+[0-9]+:' "$log" | awk '!seen[$0]++' >&2
    else
      cat "$log" >&2
    fi
    echo "Build failed." >&2
  fi
  rm -f "$log"
  return "$status"
}

if [[ "${BASH_SOURCE[0]}" == "$0" ]]; then
  halvora_build "$@"
  exit
fi
