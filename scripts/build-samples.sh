#!/usr/bin/env bash
# Builds the sample package into OUT_CONTENT_FOLDER, the content server's root: compiles the sample code module,
# stages a copy of samples/content with the module, the shell module it supplements metadata for and a release note
# added under raw/, and runs the package builder on it. Given APP_FOLDER (the built program), also writes the
# release's public key to APP_FOLDER/Resources/ReleaseKey.pub.pem, where the program looks for it in its built-in data.
#
# --resource-version V publishes the sample as resource version V (default 1.0.0): VERSION.txt then names V, and
# the release note in the package says V, so a launch that ran an earlier version finds one changed file to download.
#
# The signing key is the development key keys/dev-release.private.pem (git-ignored, generated on first use).
# Running this again over the same folder with the same version gives the same served files: the modules build
# deterministically and the builder keeps an unchanged module's signature.
set -euo pipefail

usage() {
  echo "usage: scripts/build-samples.sh OUT_CONTENT_FOLDER [APP_FOLDER] [--resource-version V]" >&2
  exit 2
}

resource_version="1.0.0"
positional=()
while [ $# -gt 0 ]; do
  case "$1" in
    --resource-version) [ $# -ge 2 ] || usage; resource_version="$2"; shift 2 ;;
    --resource-version=*) resource_version="${1#*=}"; shift ;;
    -*) usage ;;
    *) positional+=("$1"); shift ;;
  esac
done
if [ ${#positional[@]} -lt 1 ] || [ ${#positional[@]} -gt 2 ] || [ -z "${positional[0]}" ]; then
  usage
fi
# The version names a folder on the server: dotted numbers only.
if ! [[ "$resource_version" =~ ^[0-9]{1,9}(\.[0-9]{1,9}){0,3}$ ]]; then
  echo "build-samples: the resource version must be dotted numbers such as 1.0.1, not '$resource_version'" >&2
  exit 2
fi

# Resolved before moving to the repository root, so relative folders mean the caller's.
out_content=$(realpath -m "${positional[0]}")
app=""
if [ ${#positional[@]} -eq 2 ]; then
  app=$(realpath -m "${positional[1]}")
fi
cd "$(dirname "$0")/.."

# The program reports version 1.0.0, whose parts sum to 1. The launch forces an update when the parts of this text
# sum to at least that, so the sample publishes 0.0.0: no installed program is too old for it.
force_update_version="0.0.0"
module="SampleGame.dll"
# A module compiled into the shell, listed in "AOTDLLList" so that the launch's metadata step has an image to take.
shell_module="Framework.dll"

target_path() { dotnet msbuild "$1" -nologo -getProperty:TargetPath -p:Configuration=Release; }

echo "== sample code module"
dotnet build samples/SampleGame -c Release -nologo -v q
module_file=$(target_path samples/SampleGame/SampleGame.csproj)
# The program's own copy when there is one: the image of exactly the module the shell runs.
if [ -n "$app" ] && [ -f "$app/$shell_module" ]; then
  shell_module_file="$app/$shell_module"
else
  shell_module_file=$(target_path src/Framework/Framework.csproj)
fi
for file in "$module_file" "$shell_module_file"; do
  [ -f "$file" ] || { echo "build-samples: $file was not built" >&2; exit 1; }
done

# A staging folder of its own, so that two builds at once never share one.
stage=$(mktemp -d "${TMPDIR:-/tmp}/sample-content.XXXXXX")
trap 'rm -rf "$stage"' EXIT
cp -R samples/content/. "$stage/"
cp "$module_file" "$stage/raw/$module"
cp "$shell_module_file" "$stage/raw/$shell_module"
printf 'Sample release %s · 示例版本 %s' "$resource_version" "$resource_version" > "$stage/raw/ReleaseNote.txt"

key_args=()
if [ -n "$app" ]; then
  key_args=(--public-key-out "$app/Resources/ReleaseKey.pub.pem")
fi

echo "== sample package $resource_version"
dotnet run --project tools/PackageBuilder -c Release -v q -- build \
  --content "$stage" --out "$out_content" \
  --platform PC --package DefaultPackage --channel VelderTest \
  --version "$resource_version" --write-version --force-update "$force_update_version" \
  "${key_args[@]}"
