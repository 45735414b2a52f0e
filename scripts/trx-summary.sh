#!/usr/bin/env bash
# Prints "tests: N passed, N failed[, N skipped]" from the .trx files under a folder.
set -euo pipefail

dir=${1:?usage: trx-summary.sh DIR}
passed=0 failed=0 skipped=0 found=0

attr() {
  local value
  value=$(grep -o " $1=\"[0-9]*\"" <<<"$2" | head -n 1 | tr -dc '0-9')
  echo "${value:-0}"
}

while IFS= read -r -d '' file; do
  counters=$(grep -o '<Counters [^>]*>' "$file" | head -n 1) || continue
  found=$((found + 1))
  total=$(attr total "$counters")
  executed=$(attr executed "$counters")
  passed=$((passed + $(attr passed "$counters")))
  failed=$((failed + $(attr failed "$counters") + $(attr error "$counters") +
    $(attr timeout "$counters") + $(attr aborted "$counters")))
  # Skipped tests are listed but never executed.
  skipped=$((skipped + total - executed))
done < <(find "$dir" -name '*.trx' -type f -print0 2>/dev/null)

if ((found == 0)); then
  echo "tests: no results"
  exit 1
fi
line="tests: $passed passed, $failed failed"
((skipped > 0)) && line+=", $skipped skipped"
echo "$line"
