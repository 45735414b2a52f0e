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

# halvora_publish PROJECT OUTDIR: a Release publish, compiled ahead of time (ReadyToRun) for this machine
# where the SDK can: the window then starts without compiling the diary's code first (the home screen
# comes ~0.1 s sooner). Falls back to a plain publish. Quiet like halvora_build.
halvora_publish() {
  local project=$1 out=$2 rid="" log status=0
  case "$(uname -s)-$(uname -m)" in
    Linux-x86_64) rid=linux-x64 ;;
    Linux-aarch64) rid=linux-arm64 ;;
  esac
  log=$(mktemp "${TMPDIR:-/tmp}/halvora-publish.XXXXXX")
  if [[ -n "$rid" ]] && dotnet publish "$project" -c Release -r "$rid" --self-contained false \
    -p:PublishReadyToRun=true -o "$out" -nologo -v quiet >"$log" 2>&1 </dev/null; then
    rm -f "$log"
    return 0
  fi
  dotnet publish "$project" -c Release --self-contained false -o "$out" -nologo -v quiet >"$log" 2>&1 </dev/null || status=$?
  if ((status != 0)); then
    grep -E 'error [A-Z]+[0-9]+:' "$log" | awk '!seen[$0]++' >&2 || cat "$log" >&2
    echo "Build failed." >&2
  fi
  rm -f "$log"
  return "$status"
}

if [[ "${BASH_SOURCE[0]}" == "$0" ]]; then
  halvora_build "$@"
  exit
fi
