#!/usr/bin/env bash
# Starts a throw-away PostgreSQL on 127.0.0.1 for the notice server's tests and prints the
# connection string as a shell assignment, so that CI can either
#     eval "$(bash .ci/postgres.sh)"
# or
#     source .ci/postgres.sh
# Both leave POPORUN_TEST_POSTGRES exported. Log lines go to stderr.
#
# The cluster lives in its own data folder (not Debian's default cluster), listens only on
# 127.0.0.1 and uses a password made fresh for each new cluster, kept beside the folder with
# mode 600. Running it again reuses a cluster that is still up.
#
# Settings: POPORUN_PG_DIR (default /tmp/poporun-pg), POPORUN_PG_PORT (default 55432).

_poporun_pg_main() {
    set -euo pipefail
    local dir="${POPORUN_PG_DIR:-/tmp/poporun-pg}"
    local port="${POPORUN_PG_PORT:-55432}"
    local data="$dir/data" pwfile="$dir/password" log="$dir/server.log"
    local db="poporun_test"

    if ! ls -d /usr/lib/postgresql/*/bin >/dev/null 2>&1; then
        echo "postgres.sh: installing postgresql" >&2
        export DEBIAN_FRONTEND=noninteractive
        apt-get update -qq >&2
        apt-get install -y -qq postgresql >&2
    fi

    local bin
    bin="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)"
    # initdb and the server refuse to run as root.
    local as_pg=()
    if [ "$(id -u)" -eq 0 ]; then
        id postgres >/dev/null 2>&1 || useradd --system --home-dir "$dir" postgres
        as_pg=(runuser -u postgres --)
    fi

    mkdir -p "$dir"
    chmod 700 "$dir"
    [ "$(id -u)" -eq 0 ] && chown postgres: "$dir"

    if [ ! -s "$data/PG_VERSION" ]; then
        rm -rf "$data"
        (umask 077; head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$pwfile")
        [ "$(id -u)" -eq 0 ] && chown postgres: "$pwfile"
        "${as_pg[@]}" "$bin/initdb" -D "$data" -U postgres --auth=scram-sha-256 \
            --pwfile="$pwfile" --encoding=UTF8 --locale=C.UTF-8 >&2
    fi

    if ! "${as_pg[@]}" "$bin/pg_ctl" -D "$data" status >/dev/null 2>&1; then
        echo "postgres.sh: starting PostgreSQL on 127.0.0.1:$port" >&2
        "${as_pg[@]}" "$bin/pg_ctl" -D "$data" -l "$log" -w -t 60 \
            -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$dir -c fsync=on" start >&2
    fi

    local password
    password="$(cat "$pwfile")"
    if ! PGPASSWORD="$password" "$bin/psql" -h 127.0.0.1 -p "$port" -U postgres -d postgres -tAc \
        "SELECT 1 FROM pg_database WHERE datname = '$db'" | grep -q 1; then
        PGPASSWORD="$password" "$bin/createdb" -h 127.0.0.1 -p "$port" -U postgres "$db" >&2
    fi

    printf "export POPORUN_TEST_POSTGRES='Host=127.0.0.1;Port=%s;Username=postgres;Password=%s;Database=%s'\n" \
        "$port" "$password" "$db"
}

if [ "${BASH_SOURCE[0]}" != "$0" ]; then
    # Sourced: run in a subshell so that set -e does not leak into the caller, then export.
    _poporun_pg_line="$( (_poporun_pg_main) )" || return 1
    eval "$_poporun_pg_line"
    echo "$_poporun_pg_line" | sed 's/Password=[^;]*/Password=***/'
    unset _poporun_pg_line
else
    _poporun_pg_main
fi
