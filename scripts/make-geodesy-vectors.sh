#!/usr/bin/env bash
# Writes the reference distances and initial bearings the navigation tests check GeoUtils against,
# computed by an independent geodesy tool (GeodSolve of geographiclib-tools) on a sphere of 6371 km.
# Each line: lat1 lon1 lat2 lon2 azimuth1 azimuth2 distance-in-metres.
set -euo pipefail
command -v GeodSolve >/dev/null || sudo apt-get install -y geographiclib-tools
out="$(dirname "$0")/../tests/App.Tests/Navigation/geodesy-vectors.txt"
pairs=(
  "0 0 0.001 0"
  "52 5 53 5"
  "52 5 52 6"
  "51.955 5.62 51.9576368 5.628722"
  "51.9576368 5.628722 51.9577147 5.6246665"
  "51.9563373 5.6223023 51.9563299 5.621162"
  "51.955 5.62 51.95508993 5.62"
  "51.955 5.62 51.955 5.6201457"
  "51.955 5.62 51.9549 5.6199"
  "-33.8688 151.2093 -33.87 151.21"
  "0 0 -0.5 -0.5"
)
{
  echo "# GeodSolve -i -e 6371000 0 -p 6   (lat1 lon1 lat2 lon2 azi1 azi2 s12)"
  for p in "${pairs[@]}"; do
    echo "$p $(echo "$p" | GeodSolve -i -e 6371000 0 -p 6)"
  done
} > "$out"
echo "wrote $out"
