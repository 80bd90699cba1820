#!/usr/bin/env bash
# Builds what it needs, serves the sample content on 127.0.0.1 and runs the launch in a window.
# Arguments go to the program (e.g. --headless --frames 600). With --http-host URL no server is started
# and the launch runs against that address. GAME_CONTENT_PORT sets the port of the server it starts (default 8080).
set -euo pipefail
cd "$(dirname "$0")"

scripts/setup.sh

out="out"
echo "== build"
dotnet build src/App -c Release -nologo -v q -o "$out/app"

own_server=1
own_data=1
for arg in "$@"; do
  case "$arg" in
    --http-host|--http-host=*) own_server=0 ;;
    --data|--data=*) own_data=0 ;;
  esac
done

server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true; }
trap cleanup EXIT

args=("$@")
if [ "$own_server" -eq 1 ]; then
  port="${GAME_CONTENT_PORT:-8080}"
  content="$out/content"
  dotnet build tools/ContentServer -c Release -nologo -v q -o "$out/contentserver"
  if [ -d tools/PackageBuilder ] && [ -d samples ]; then
    scripts/build-samples.sh "$content" "$out/app"
  else
    mkdir -p "$content"
  fi
  dotnet "$out/contentserver/ContentServer.dll" --root "$content" --host 127.0.0.1 --port "$port" > "$out/contentserver.log" 2>&1 &
  server_pid=$!
  # Wait until it listens (or died).
  for _ in $(seq 1 100); do
    if curl -s -o /dev/null "http://127.0.0.1:$port/"; then break; fi
    kill -0 "$server_pid" 2>/dev/null || { cat "$out/contentserver.log" >&2; exit 1; }
    sleep 0.1
  done
  echo "== content server on http://127.0.0.1:$port (log: $out/contentserver.log)"
  args=(--http-host "http://127.0.0.1:$port" "${args[@]}")
fi

echo "== run"
set +e
if [ "$own_data" -eq 1 ]; then
  args=(--data "$out/data" "${args[@]}")
fi
dotnet "$out/app/App.dll" "${args[@]}"
code=$?
exit $code
