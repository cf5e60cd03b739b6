#!/usr/bin/env bash
# Runs every test of the solution. Installs what the tests need on a fresh Debian machine
# (a virtual display and software GL for the window tests, the local S3 server for the
# storage tests), then runs `dotnet test` under a virtual display. Results land in
# .ci/out as TRX files.
set -euo pipefail
cd "$(dirname "$0")"

need_apt=()
command -v xvfb-run >/dev/null 2>&1 || need_apt+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/x86_64-linux-gnu/dri/llvmpipe_dri.so ] \
  || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need_apt+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need_apt+=(libgl1)
# Sends real key events to the test window for the typing test.
command -v xdotool >/dev/null 2>&1 || need_apt+=(xdotool)
# The server tests run a second time on a throw-away PostgreSQL cluster of their own.
ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1 || need_apt+=(postgresql)
command -v redis-server >/dev/null 2>&1 || need_apt+=(redis-server)
# Checks the load balancer's configuration of the deployment.
command -v haproxy >/dev/null 2>&1 || need_apt+=(haproxy)
if [ ${#need_apt[@]} -gt 0 ]; then
  echo "installing: ${need_apt[*]}"
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need_apt[@]}" >/dev/null
fi

if [ -f tools/s3/package.json ] && [ ! -d tools/s3/node_modules ]; then
  (cd tools/s3 && npm ci --silent --no-audit --no-fund)
fi

out=.ci/out
rm -rf "$out"; mkdir -p "$out"
dotnet build QZ.sln -c Release -nologo -v q
# Both passes run even when the first fails, so the totals cover the whole suite.
rc=0
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test QZ.sln -c Release --no-build -nologo \
    --logger "trx" --results-directory "$out" "$@" || rc=$?
# The same server suite once more, on PostgreSQL with the rooms in Redis.
QZ_TEST_STORE=postgres QZ_TEST_ROOMS=redis dotnet test tests/Server.Tests -c Release --no-build -nologo \
  --logger "trx;LogFileName=server-on-postgres.trx" --results-directory "$out" "$@" || rc=$?
exit "$rc"
