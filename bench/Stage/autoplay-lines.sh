#!/usr/bin/env bash
# Plays the crowded reference runs with the built app and writes their summary lines to OUT,
# the measured tick times moved to OUT.ticks, so two builds can be compared with diff.
# Usage: bench/Stage/autoplay-lines.sh OUT [APP_DLL]
set -euo pipefail
out=${1:?usage: autoplay-lines.sh OUT [APP_DLL]}
root=$(cd "$(dirname "$0")/../.." && pwd)
app=${2:-$root/src/App/bin/Release/net10.0/QZ.App.dll}
runs=("7001 1 7001 1" "7001 1 7001 2" "7001 1 7001 3" "7008 3 7001 5" "7006 5 7001 2" "7008 2 7001 2")
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
: >"$out"
: >"$out.ticks"
for run in "${runs[@]}"; do
    read -r stage nandu hero seed <<<"$run"
    line=$(cd "$(dirname "$app")" && dotnet "$app" --autoplay --stage "$stage" --difficulty "$nandu" --hero "$hero" \
        --seed "$seed" --headless --fast --data-dir "$tmp/$stage-$nandu-$seed" | grep '^{')
    sed -E 's/,"tickMeanMs":[^,}]*,"tickMaxMs":[^,}]*//' <<<"$line" >>"$out"
    grep -oE '"tickMeanMs":[^,}]*,"tickMaxMs":[^,}]*' <<<"$line" | sed "s/^/$stage d$nandu h$hero s$seed /" >>"$out.ticks"
done
