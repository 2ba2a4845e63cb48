#!/usr/bin/env bash
# Runs a command (by default the score server's tests) with a throwaway PostgreSQL: a cluster made in a temporary
# folder from the system's PostgreSQL packages, listening on a Unix socket in that folder only (no TCP port),
# stopped and removed afterwards. Its connection string goes to the command in TIDEFOLK_TEST_POSTGRES; when no
# server can be started, TIDEFOLK_TEST_POSTGRES_ERROR says why and the PostgreSQL tests fail with that reason.
set -uo pipefail
cd "$(dirname "$0")/../.."
[ $# -eq 0 ] && set -- dotnet test tests/Tidefolk.Server.Tests -c Release

SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
find_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1; }
bin=$(find_bin)
if [ -z "$bin" ] && command -v apt-get >/dev/null; then
  echo "with-postgres: installing PostgreSQL from the system's packages" >&2
  $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq postgresql >/dev/null
  bin=$(find_bin)
fi

dir=$(mktemp -d /tmp/tidefolk-pg.XXXXXX)
chmod 755 "$dir"
error=""
# PostgreSQL refuses to run as root: as root the cluster belongs to an unprivileged user.
as=(); owner=""
if [ "$(id -u)" -eq 0 ]; then
  owner=nobody
  id -u "$owner" >/dev/null 2>&1 || owner=""
  if [ -z "$owner" ]; then error="running as root and there is no unprivileged user 'nobody' to run PostgreSQL"; fi
  as=(runuser -u "$owner" --)
fi

if [ -z "$error" ] && [ -z "$bin" ]; then error="no PostgreSQL binaries (looked in /usr/lib/postgresql/*/bin; apt-get install postgresql failed or is unavailable)"; fi
if [ -z "$error" ]; then
  mkdir -p "$dir/data" "$dir/run"
  [ -n "$owner" ] && chown -R "$owner" "$dir/data" "$dir/run"
  if ! "${as[@]}" "$bin/initdb" -D "$dir/data" -U tidefolk -A trust -E UTF8 --no-locale >"$dir/initdb.log" 2>&1; then
    error="initdb failed: $(tail -1 "$dir/initdb.log")"
  elif ! "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/run/server.log" -w -t 30 \
      -o "-c listen_addresses='' -k $dir/run -c fsync=on -c max_connections=200" start >"$dir/pg_ctl.log" 2>&1; then
    error="pg_ctl start failed: $(tail -1 "$dir/run/server.log" 2>/dev/null || tail -1 "$dir/pg_ctl.log")"
  fi
fi

if [ -z "$error" ]; then
  export TIDEFOLK_TEST_POSTGRES="Host=$dir/run;Username=tidefolk;Database=postgres"
  unset TIDEFOLK_TEST_POSTGRES_ERROR
  echo "with-postgres: PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on the socket in $dir/run" >&2
else
  export TIDEFOLK_TEST_POSTGRES_ERROR="$error"
  unset TIDEFOLK_TEST_POSTGRES
  echo "with-postgres: PostgreSQL could not be started: $error (the PostgreSQL tests will fail saying so)" >&2
fi

"$@"
status=$?

if [ -z "$error" ]; then "${as[@]}" "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1; fi
rm -rf "$dir"
exit $status
