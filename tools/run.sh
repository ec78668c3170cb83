#!/usr/bin/env bash
# Sets up a fresh machine and runs the game. Arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/install-deps.sh play
dotnet build src/Grabline.Desktop -c Release -nologo -v q -clp:ErrorsOnly
exec dotnet src/Grabline.Desktop/bin/Release/net10.0/Grabline.dll "$@"
