#!/usr/bin/env bash
# Builds the desktop program that ./play runs and prints the folder it is in: Release, compiled ahead of time
# to native code (ReadyToRun), so a start spends its time opening the window instead of in the JIT.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/src/Gloopa.Desktop/bin/play"
dotnet publish "$root/src/Gloopa.Desktop/Gloopa.Desktop.csproj" -c Release -r linux-x64 --self-contained false \
    -p:PublishReadyToRun=true -o "$out" -nologo -v quiet -clp:ErrorsOnly >&2
echo "$out"
