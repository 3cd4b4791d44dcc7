#!/usr/bin/env bash
# Services for the score server tests: a local PostgreSQL cluster with a test role and
# database, and Debian's Chromium for the leaderboard page test.
# Source it (". .ci/services.sh"); it exports NOVASPIRE_TEST_POSTGRES and NOVASPIRE_CHROMIUM.
# Safe to run again: installed packages, a running cluster and the role are reused, and the
# role gets a fresh random password each time. Needs root (apt-get, the postgres account).

novaspire_services() {
    local missing=()
    command -v chromium >/dev/null 2>&1 || missing+=(chromium)
    if ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1 || ! command -v pg_ctlcluster >/dev/null 2>&1; then
        missing+=(postgresql)
    fi
    command -v openssl >/dev/null 2>&1 || command -v od >/dev/null 2>&1 || missing+=(coreutils)
    if ((${#missing[@]} > 0)); then
        echo "services: installing ${missing[*]}"
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq || return 1
        apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || return 1
    fi

    # PostgreSQL: Debian's first cluster (the package creates 'main'); made when absent.
    local version cluster port status
    read -r version cluster port status _ < <(pg_lsclusters --no-header 2>/dev/null | head -n 1)
    if [[ -z "${version:-}" ]]; then
        version=$(ls /usr/lib/postgresql | sort -V | tail -n 1)
        cluster=main
        pg_createcluster "$version" "$cluster" >/dev/null || return 1
        read -r version cluster port status _ < <(pg_lsclusters --no-header | head -n 1)
    fi
    if [[ "$status" != online* ]]; then
        pg_ctlcluster "$version" "$cluster" start || return 1
    fi
    local tries=0
    until su postgres -s /bin/sh -c "pg_isready -q -h /var/run/postgresql -p $port"; do
        tries=$((tries + 1))
        if ((tries > 60)); then
            echo "services: PostgreSQL $version/$cluster did not come up" >&2
            return 1
        fi
        sleep 0.5
    done

    local password
    password=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
    # The password goes in on standard input, not in the process list.
    su postgres -s /bin/sh -c "cd / && psql -q -v ON_ERROR_STOP=1 -p $port -d postgres" <<SQL >/dev/null || return 1
SELECT 'CREATE ROLE novaspire_test LOGIN'
WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = 'novaspire_test') \gexec
ALTER ROLE novaspire_test WITH LOGIN PASSWORD '$password';
SELECT 'CREATE DATABASE novaspire_test OWNER novaspire_test'
WHERE NOT EXISTS (SELECT 1 FROM pg_database WHERE datname = 'novaspire_test') \gexec
SQL

    export NOVASPIRE_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Database=novaspire_test;Username=novaspire_test;Password=$password"
    NOVASPIRE_CHROMIUM=$(command -v chromium)
    export NOVASPIRE_CHROMIUM
    echo "services: PostgreSQL $version/$cluster on 127.0.0.1:$port, Chromium at $NOVASPIRE_CHROMIUM"
}

novaspire_services || { echo "services: setup failed" >&2; false; }
