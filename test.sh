#!/usr/bin/env bash
# Builds everything and runs every test project; windowed tests run under a virtual X server.
# Ends with one line "N passed, N failed, N skipped" totalled from the test results.
set -uo pipefail
cd "$(dirname "$0")"

scripts/setup.sh || exit 1

results="out/test-results"
rm -rf "$results"
mkdir -p "$results"

# Every test project must be in the solution, or the build below would silently skip it.
for project in tests/*/*.Tests.csproj; do
  grep -q "Path=\"$project\"" GameShell.slnx || { echo "$project is not in GameShell.slnx"; echo "0 passed, 1 failed"; exit 1; }
done

echo "== build"
dotnet build GameShell.slnx -c Release -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }

xvfb=()
if command -v xvfb-run >/dev/null 2>&1; then
  xvfb=(xvfb-run -a -s "-screen 0 1280x720x24")
fi

status=0
for project in tests/*/*.Tests.csproj; do
  name=$(basename "$project" .csproj)
  runner=()
  # Projects with windowed tests need a display; the rest never touch one.
  if grep -q "Engine.Window" "$project"; then
    runner=("${xvfb[@]}")
  fi
  echo "== $name"
  "${runner[@]}" dotnet test "$project" -c Release --no-build -nologo \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results" "$@" || status=1
done

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
  passed=$((passed + $(get passed)))
  failed=$((failed + $(get failed)))
  notrun=$(( $(get total) - $(get executed) ))
  skipped=$((skipped + notrun))
done

if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # A test run that broke before reporting counts as a failure.
  failed=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
