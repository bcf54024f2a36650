#!/usr/bin/env bash
# Publishes the application into a folder that runs without the .NET SDK: the program `pictavo`,
# its libraries, fonts, texts and licences.
#   packaging/publish.sh [--framework-dependent] [FOLDER]      (default FOLDER: dist/pictavo)
# Self-contained by default: the .NET runtime comes along, so the folder needs no runtime package.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
mode=(--self-contained)
if [ "${1:-}" = "--framework-dependent" ]; then
    mode=(--no-self-contained)
    shift
fi
out="$(realpath -m "${1:-$root/dist/pictavo}")"
rm -rf "$out"
# Built apart from the checkout's own bin and obj folders, so a publish never disturbs a build or
# a test run of the same checkout.
artifacts="$(mktemp -d)"
trap 'rm -rf "$artifacts"' EXIT
dotnet publish "$root/app/Pictavo.csproj" -c Release -r linux-x64 "${mode[@]}" -m:4 -nologo -v:q --artifacts-path "$artifacts" -o "$out"
# The host finds Pictavo.dll beside itself whatever it is called.
mv "$out/Pictavo" "$out/pictavo"
# Debug symbols and the launchers of the libraries' own programs are not needed to run.
rm -f "$out"/*.pdb "$out/Pictavo.Content" "$out/Pictavo.ContentService"
test -x "$out/pictavo" && test -f "$out/licenses.txt" && test -d "$out/fonts" && test -d "$out/Resources"
echo "$out"
