#!/usr/bin/env bash
# Builds the sample package into OUT_CONTENT_FOLDER, the content server's root: compiles the sample code module,
# stages a copy of samples/content with the module added under raw/ and runs the package builder on it. Given
# APP_FOLDER (the built program), also writes the release's public key to APP_FOLDER/Resources/ReleaseKey.pub.pem,
# where the program looks for it in its built-in data.
#
# The signing key is the development key keys/dev-release.private.pem (git-ignored, generated on first use).
# Running this again over the same folder gives the same served files: the module builds deterministically and the
# builder keeps an unchanged module's signature.
set -euo pipefail

if [ $# -lt 1 ] || [ $# -gt 2 ] || [ -z "$1" ]; then
  echo "usage: scripts/build-samples.sh OUT_CONTENT_FOLDER [APP_FOLDER]" >&2
  exit 2
fi

# Resolved before moving to the repository root, so relative folders mean the caller's.
out_content=$(realpath -m "$1")
app=""
if [ $# -eq 2 ]; then
  app=$(realpath -m "$2")
fi
cd "$(dirname "$0")/.."

resource_version="1.0.0"
force_update_version="1.0.0"
module="SampleGame.dll"

echo "== sample code module"
dotnet build samples/SampleGame -c Release -nologo -v q
module_file="samples/SampleGame/bin/Release/net10.0/$module"
[ -f "$module_file" ] || { echo "build-samples: $module_file was not built" >&2; exit 1; }

# A staging folder of its own, so that two builds at once never share one.
stage=$(mktemp -d "${TMPDIR:-/tmp}/sample-content.XXXXXX")
trap 'rm -rf "$stage"' EXIT
cp -R samples/content/. "$stage/"
cp "$module_file" "$stage/raw/$module"

key_args=()
if [ -n "$app" ]; then
  key_args=(--public-key-out "$app/Resources/ReleaseKey.pub.pem")
fi

echo "== sample package"
dotnet run --project tools/PackageBuilder -c Release -v q -- build \
  --content "$stage" --out "$out_content" \
  --platform PC --package DefaultPackage --channel VelderTest \
  --version "$resource_version" --write-version --force-update "$force_update_version" \
  "${key_args[@]}"
