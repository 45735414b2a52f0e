#!/usr/bin/env bash
# Builds the solution and runs all tests; the last line is "tests: N passed, N failed".
# HALVORA_TEST_FILTER, when set, is passed to dotnet test as --filter.
# HALVORA_SKIP_DEPS=1 skips the system package check.
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
cd "$root"
export LANG=${LANG:-C.UTF-8} LC_ALL=${LC_ALL:-C.UTF-8}
# shellcheck source=scripts/deps.sh
source scripts/deps.sh
# shellcheck source=scripts/build.sh
source scripts/build.sh
if ! halvora_deps test; then
  echo "tests: no results (missing dependencies)"
  exit 1
fi

build_args=(-c Debug)
# In CI, leftover build nodes would keep the job's output open after the script ends.
if [[ -n "${CI:-}" ]]; then
  export MSBUILDDISABLENODEREUSE=1
  build_args+=(-nodeReuse:false)
fi
echo "Building the solution..."
if ! halvora_build Halvora.slnx "${build_args[@]}"; then
  echo "tests: no results (build failed)"
  exit 1
fi

# HALVORA_TEST_RESULTS keeps the .trx files (e.g. for a CI artifact); otherwise they are temporary.
if [[ -n "${HALVORA_TEST_RESULTS:-}" ]]; then
  results=$HALVORA_TEST_RESULTS
  mkdir -p "$results"
  find "$results" -name '*.trx' -type f -delete
else
  results=$(mktemp -d "${TMPDIR:-/tmp}/halvora-tests.XXXXXX")
  trap 'rm -rf "$results"' EXIT
fi

test_cmd=(dotnet test Halvora.slnx -c Debug --no-build -nologo
  --logger "console;verbosity=minimal"
  # A prefix, not a fixed name: with a fixed name each test project overwrites the last one's file.
  --logger "trx;LogFilePrefix=results"
  --results-directory "$results")
if [[ -n "${HALVORA_TEST_FILTER:-}" ]]; then
  test_cmd+=(--filter "$HALVORA_TEST_FILTER")
fi
# The window tests need an X server even on a desktop without one. Here they must run: without a
# window they fail instead of being skipped as a plain `dotnet test` without a display reports them.
export HALVORA_REQUIRE_WINDOW=1
# Likewise the two-computer test fails here when syncthing is missing, instead of being skipped.
export HALVORA_REQUIRE_SYNCTHING=1
if ! halvora_has_display; then
  test_cmd=(xvfb-run -a -s "-screen 0 1280x1024x24" "${test_cmd[@]}")
fi

status=0
"${test_cmd[@]}" </dev/null || status=$?
scripts/trx-summary.sh "$results" || true
exit "$status"
