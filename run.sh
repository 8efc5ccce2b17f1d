#!/usr/bin/env bash
# Runs the app in a window on the embedded demo service; extra arguments go to citywalk.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet run --project src/CityWalk -c Release -- "$@"
