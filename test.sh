#!/usr/bin/env bash
# Runs every test. First installs what the tests need that a fresh Debian machine lacks
# (as root through apt-get; otherwise it names the packages to install).
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth ffmpeg xsel fonts-dejavu-core libgl1 libglx-mesa0 libgl1-mesa-dri postgresql chromium)
# Node runs the Khronos glTF validator over exported drawings; a Node that came with npm is used as it is.
command -v npm >/dev/null || packages+=(nodejs npm)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "Installing: ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "These packages are needed for the tests; install them with:"
    echo "  sudo apt-get install ${missing[*]}"
    exit 1
  fi
fi

# A throwaway PostgreSQL on loopback for the storage tests that run against it.
if [ -z "${VARNELLE_TEST_POSTGRES:-}" ] && command -v pg_ctlcluster >/dev/null && [ "$(id -u)" = 0 ]; then
  version=$(ls /usr/lib/postgresql | sort -V | tail -n 1)
  cluster=varnelletest
  if ! pg_lsclusters -h | awk '{print $2}' | grep -qx "$cluster"; then
    pg_createcluster -q "$version" "$cluster" -p 55432 -- --auth-local=trust --auth-host=scram-sha-256 >/dev/null
  fi
  pg_ctlcluster "$version" "$cluster" start 2>/dev/null || true
  psql_admin() { su postgres -c "psql -p 55432 -qtAc \"$1\""; }
  psql_admin "SELECT 1 FROM pg_roles WHERE rolname='varnelle'" | grep -q 1 || psql_admin "CREATE ROLE varnelle LOGIN PASSWORD 'varnelle-test'"
  psql_admin "SELECT 1 FROM pg_database WHERE datname='varnelle'" | grep -q 1 || psql_admin "CREATE DATABASE varnelle OWNER varnelle"
  if psql_admin "SELECT 1 FROM pg_database WHERE datname='varnelle'" | grep -q 1; then
    export VARNELLE_TEST_POSTGRES="Host=127.0.0.1;Port=55432;Username=varnelle;Password=varnelle-test;Database=varnelle"
  fi
fi

# The glTF validator, at the version its lock file names.
npm ci --prefix tests/gltf-validator --no-audit --no-fund --silent

dotnet build Varnelle.slnx -c Release -warnaserror -nologo -v quiet
# The console logger named here prints a failed test's message and stack, not only its name.
dotnet test Varnelle.slnx -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal" "$@"
