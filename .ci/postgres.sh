#!/usr/bin/env bash
# Source this (as root, on Debian): installs PostgreSQL when missing, starts its cluster, makes the
# kc_test role and database with a fresh password, and exports KC_TEST_POSTGRES for the promo
# server's tests. Safe to run again; fails loudly when the server does not come up.
#   source .ci/postgres.sh

kc_postgres_setup() {
  local ver cluster port status
  if ! dpkg -s postgresql >/dev/null 2>&1; then
    echo "Installing: postgresql"
    DEBIAN_FRONTEND=noninteractive apt-get update -q || return 1
    DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends postgresql || return 1
  fi
  if [ -z "$(pg_lsclusters -h 2>/dev/null)" ]; then
    ver=$(ls /usr/lib/postgresql | sort -V | tail -1)
    pg_createcluster "$ver" main || return 1
  fi
  read -r ver cluster port status _ < <(pg_lsclusters -h | head -1)
  if [ "$status" != online ]; then
    pg_ctlcluster "$ver" "$cluster" start || {
      echo "PostgreSQL $ver/$cluster did not start:" >&2
      tail -n 30 "/var/log/postgresql/postgresql-$ver-$cluster.log" >&2 || true
      return 1
    }
  fi
  pg_isready -q -h 127.0.0.1 -p "$port" -t 30 || { echo "PostgreSQL is not accepting connections on 127.0.0.1:$port." >&2; return 1; }

  local pw
  pw=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
  (cd / && runuser -u postgres -- psql -q -p "$port" -v ON_ERROR_STOP=1 \
    -c "DO \$\$ BEGIN IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = 'kc_test') THEN CREATE ROLE kc_test LOGIN; END IF; END \$\$;" \
    -c "ALTER ROLE kc_test PASSWORD '$pw'") || return 1
  if ! (cd / && runuser -u postgres -- psql -p "$port" -tAc "SELECT 1 FROM pg_database WHERE datname = 'kc_test'") | grep -q 1; then
    (cd / && runuser -u postgres -- createdb -p "$port" -O kc_test kc_test) || return 1
  fi
  export KC_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=kc_test;Password=$pw;Database=kc_test"
  echo "PostgreSQL $ver/$cluster on 127.0.0.1:$port; KC_TEST_POSTGRES set for the promo server's tests."
}

kc_postgres_setup || { echo "PostgreSQL for the promo server's tests could not be set up." >&2; return 1 2>/dev/null || exit 1; }
