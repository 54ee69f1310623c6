#!/usr/bin/env bash
# Builds the desktop program that ./play runs and prints the folder it is in: Release, self-contained, and
# compiled ahead of time to native code together with the .NET and ASP.NET Core libraries it runs on (one
# composite ReadyToRun image), so a start spends its time opening the window instead of in the JIT. Compiled
# apart, the generic code the program's own types call in those libraries (collections, async methods, the
# embedded services' web server) would still be compiled by the JIT at run time, on the first and, for
# stopping the services, only call. Given another program's project file, it builds that one the same way
# (bin/play beside the project): the ad benches run themselves so, to time the code ./play runs.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
project=$(realpath "${1:-$root/src/Gloopa.Desktop/Gloopa.Desktop.csproj}")
out="$(dirname "$project")/bin/play"
dotnet publish "$project" -c Release -r linux-x64 --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$out" -nologo -v quiet -clp:ErrorsOnly >&2
echo "$out"
