#!/usr/bin/env bash
# Sets up a fresh machine and runs every test. Extra arguments go to `dotnet test`.
# The test projects run side by side; each says when it starts and when it ends (with its summary, and
# its whole output when something failed).
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/install-deps.sh test || exit 1
dotnet build Grabline.slnx -c Release -nologo -v q -clp:ErrorsOnly || exit 1
# The window tests also run the folder a player gets.
bash tools/publish.sh linux-x64 || exit 1
# The Windows program's header is checked too (a quick ReadyToRun publish; the test skips without it).
bash tools/publish.sh win-x64 || echo "[tests] no win-x64 folder: its header test is skipped"

logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT
status=0
started=$SECONDS
declare -A project_of=()
# Job control: without it a background job starts with SIGINT ignored, and so would every game the
# tests start, whose own Ctrl+C handling the tests check. Each project then has its own process group,
# so a Ctrl+C here ends them explicitly.
set -m
stop_projects() { local pids=("${!project_of[@]}"); [ ${#pids[@]} -gt 0 ] && kill -- "${pids[@]/#/-}" 2>/dev/null; exit 130; }
trap stop_projects INT TERM
for csproj in tests/*.Tests/*.Tests.csproj; do
  name=$(basename "$csproj" .csproj)
  echo "[tests] $name: started"
  dotnet test "$csproj" -c Release --no-build -nologo "$@" > "$logs/$name.log" 2>&1 &
  project_of[$!]=$name
done
while [ ${#project_of[@]} -gt 0 ]; do
  pid=
  wait -n -p pid
  code=$?
  [ -n "$pid" ] || break
  name=${project_of[$pid]}
  unset "project_of[$pid]"
  summary_line='(Passed|Failed)!\s*-\s*Failed:'
  summary=$(grep -E "$summary_line" "$logs/$name.log" | tail -1)
  if [ "$code" -ne 0 ]; then
    status=1
    grep -vE "$summary_line" "$logs/$name.log"
  fi
  echo "[tests] $name: ended after $((SECONDS - started)) s, exit $code"
  # .ci/run counts these summary lines.
  [ -n "$summary" ] && echo "$summary"
done

set +m
trap - INT TERM

# The level tool over every level: its checks, the level-file style, and the proofs with their table.
forge() { dotnet tools/LevelForge/bin/Release/net10.0/LevelForge.dll "$@"; }
echo "[tests] levels: validate, format --check, prove"
forge validate || status=1
forge format --check || status=1
forge prove || status=1
exit $status
