#!/usr/bin/env bash
# Sets up a fresh machine and runs every test. Extra arguments go to `dotnet test`.
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/install-deps.sh
dotnet build Grabline.slnx -c Release -nologo -v q -clp:ErrorsOnly || exit 1
# The window tests also run the folder a player gets.
bash tools/publish.sh linux-x64 || exit 1
dotnet test Grabline.slnx -c Release --no-build -nologo "$@"
status=$?
# The level tool over every level: its checks, the level-file style, and the proofs with their table.
forge() { dotnet tools/LevelForge/bin/Release/net10.0/LevelForge.dll "$@"; }
forge validate || status=1
forge format --check || status=1
forge prove || status=1
exit $status
