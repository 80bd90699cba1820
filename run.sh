#!/usr/bin/env bash
# Builds the program and the sample package, serves the package on 127.0.0.1 and runs the launch against it in a
# window. Arguments go to the program (e.g. --headless --frames 600), apart from the two of this script:
#   --sample-version V   publish the sample as resource version V (default 1.0.0); a launch that ran another
#                        version then finds the changed file, asks to download it and shows the new release note
#   --http-host URL      (passed on) start no content server and run the launch against that address
# GAME_CONTENT_PORT picks the content server's port (default 8080).
set -euo pipefail
cd "$(dirname "$0")"

scripts/setup.sh

out="out"
sample_version="1.0.0"
own_server=1
own_data=1
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --sample-version)
      [ $# -ge 2 ] || { echo "run.sh: --sample-version needs a version such as 1.0.1" >&2; exit 2; }
      sample_version="$2"; shift 2; continue ;;
    --sample-version=*) sample_version="${1#*=}"; shift; continue ;;
    --http-host|--http-host=*) own_server=0 ;;
    --data|--data=*) own_data=0 ;;
  esac
  args+=("$1")
  shift
done

port="${GAME_CONTENT_PORT:-8080}"
if [ "$own_server" -eq 1 ] && ! [[ "$port" =~ ^[0-9]{1,5}$ && "$port" -ge 1 && "$port" -le 65535 ]]; then
  echo "run.sh: GAME_CONTENT_PORT must be a port number from 1 to 65535, not '$port'" >&2
  exit 2
fi
base="http://127.0.0.1:$port"
taken() { echo "run.sh: port $port on 127.0.0.1 is already taken by another program; set GAME_CONTENT_PORT to a free port (for example GAME_CONTENT_PORT=8090 ./run.sh)" >&2; exit 1; }

# Refused before anything is built: a server already there would answer the launch in place of ours.
if [ "$own_server" -eq 1 ] && curl -s -o /dev/null --max-time 2 "$base/"; then
  taken
fi

echo "== build"
dotnet build src/App -c Release -nologo -v q -o "$out/app"

server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true; }
trap cleanup EXIT

if [ "$own_server" -eq 1 ]; then
  content="$out/content"
  dotnet build tools/ContentServer -c Release -nologo -v q -o "$out/contentserver"
  scripts/build-samples.sh "$content" "$out/app" --resource-version "$sample_version"

  # A token only this run knows, served from the content root: the answer proves which server is listening.
  probe="run-probe.txt"
  token="$(date +%s%N)-$$-$RANDOM"
  printf '%s' "$token" > "$content/$probe"
  dotnet "$out/contentserver/ContentServer.dll" --root "$content" --host 127.0.0.1 --port "$port" > "$out/contentserver.log" 2>&1 &
  server_pid=$!
  answered=""
  for _ in $(seq 1 150); do
    if ! kill -0 "$server_pid" 2>/dev/null; then
      server_pid=""
      if grep -q "Cannot listen" "$out/contentserver.log"; then taken; fi
      cat "$out/contentserver.log" >&2
      exit 1
    fi
    answered="$(curl -s --max-time 2 "$base/$probe" || true)"
    [ -n "$answered" ] && break
    sleep 0.1
  done
  if [ "$answered" != "$token" ]; then
    [ -n "$answered" ] && taken
    echo "run.sh: the content server did not answer on $base within 15 s (log: $out/contentserver.log)" >&2
    exit 1
  fi
  echo "== content server on $base, sample version $sample_version (log: $out/contentserver.log)"
  args=(--http-host "$base" "${args[@]}")
fi

echo "== run"
if [ "$own_data" -eq 1 ]; then
  args=(--data "$out/data" "${args[@]}")
fi
set +e
dotnet "$out/app/App.dll" "${args[@]}"
code=$?
exit $code
