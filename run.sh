#!/usr/bin/env bash
# Runs the app in a window on the embedded demo service; extra arguments go to citywalk.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build src/CityWalk -c Release --nologo -v quiet
# The program replaces this script, so Ctrl+C and SIGTERM reach it directly and it ends cleanly.
exec dotnet src/CityWalk/bin/Release/net10.0/citywalk.dll "$@"
