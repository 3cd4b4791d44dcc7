#!/usr/bin/env bash
# Score server side by side, in one run: the server's submissions and reads under wrk, the same upsert and read
# straight on SQLite with the server's pragmas, and a minimal endpoint answering the same form post (measured right
# before and after each of the server's reads, the ratio taken to the mean of the two); then, when a
# PostgreSQL connection string is given, the server on PostgreSQL, pgbench with the same upsert, and two server
# processes on one database with the load split between them. Prints each figure and the ratios.
#
#   bash bench/scoreserver.sh
#   RUN_SECONDS=10 CONNECTIONS=64 NOVASPIRE_BENCH_POSTGRES='Host=...;Database=...;Username=...;Password=...' bash bench/scoreserver.sh
#   BEFORE_SERVER_DLL=/path/to/older/Novaspire.ScoreServer.dll bash bench/scoreserver.sh   (that build's rows too)
#
# NOVASPIRE_BENCH_POSTGRES falls back to NOVASPIRE_TEST_POSTGRES; the role needs CREATE on the database (a
# scratch schema is made and dropped). Loopback only; ports are picked free at run time.
set -euo pipefail
cd "$(dirname "$0")/.."

seconds=${RUN_SECONDS:-8}
connections=${CONNECTIONS:-64}
threads=${WRK_THREADS:-4}
postgres=${NOVASPIRE_BENCH_POSTGRES:-${NOVASPIRE_TEST_POSTGRES:-}}

dotnet build -c Release -m:4 -v q -nologo src/Novaspire.ScoreServer/Novaspire.ScoreServer.csproj >/dev/null
dotnet build -c Release -m:4 -v q -nologo bench/Novaspire.ScoreBench/Novaspire.ScoreBench.csproj >/dev/null
server_dll=src/Novaspire.ScoreServer/bin/Release/net10.0/Novaspire.ScoreServer.dll
bench_dll=bench/Novaspire.ScoreBench/bin/Release/net10.0/Novaspire.ScoreBench.dll
lua=bench/scoreserver/post.lua

work=$(mktemp -d)
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    wait 2>/dev/null || true
    if [[ -n "${schema:-}" ]]; then psql_admin -q -c "DROP SCHEMA IF EXISTS $schema CASCADE" >/dev/null 2>&1 || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

free_port() { dotnet "$bench_dll" free-port; }

# start NAME COMMAND...: runs it in the background and waits for its /ping.
started_pid=
start() {
    local log="$work/$1.log"; shift
    "$@" >"$log" 2>&1 &
    started_pid=$!
    pids+=("$started_pid")
    local url=${started_url:?}
    for _ in $(seq 1 300); do
        if curl -fs "$url/ping" >/dev/null 2>&1; then return 0; fi
        sleep 0.1
    done
    echo "did not start: $*" >&2; cat "$log" >&2; exit 1
}

stop() { kill "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; }

# warm URL KIND: a second of light load first, so that start-up work (compiling, opening pooled connections) is
# not measured.
warm() { POST_KIND=$2 wrk -t1 -c4 -d1s -s "$lua" "$1" >/dev/null; }

# load URL KIND [CONNECTIONS]: prints "requests seconds p50_ms p99_ms errors load", the last the machine's 1-minute
# load average when the run ended (this box is shared: a figure means little without it).
load() {
    local result
    result=$(POST_KIND=$2 wrk -t"$threads" -c"${3:-$connections}" -d"${seconds}s" -s "$lua" "$1" | sed -n 's/^RESULT //p')
    echo "$result $(cut -d' ' -f1 /proc/loadavg)"
}
rate() { awk '{ printf "%.0f", $1 / $2 }' <<<"$1"; }
p99() { awk '{ printf "%.2f", $4 }' <<<"$1"; }
errors() { awk '{ print $5 }' <<<"$1"; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", (b > 0 ? a / b : 0) }'; }
loadavg() { awk '{ print $6 }' <<<"$1"; }
row() { printf '%-58s %10s/s  p99 %7s ms  errors %s  load %s\n' "$1" "$(rate "$2")" "$(p99 "$2")" "$(errors "$2")" "$(loadavg "$2")"; }

echo "score server bench: $(date -u +%FT%TZ), $(nproc) cores, wrk $threads threads x $connections connections, ${seconds} s per run"

# --- SQLite -------------------------------------------------------------------------------------------------
# The minimal endpoint stays up all through this part: each read row is measured between two runs of it, and its
# ratio is to their mean, so that the machine's load drifting over the run moves both sides alike.
port=$(free_port); started_url="http://127.0.0.1:$port"
start minimal dotnet "$bench_dll" minimal-server "$started_url"
minimal_pid=$started_pid
minimal_url=$started_url
warm "$minimal_url" safecode
minimal_submit=$(load "$minimal_url" submit)

# mean_rate A B: the mean of two load results' rates, with their loads.
mean_rate() { awk -v a="$(rate "$1")" -v b="$(rate "$2")" 'BEGIN { printf "%.0f", (a + b) / 2 }'; }
mean_row() { printf '%-58s %10s/s  (%s/s at load %s, %s/s at load %s)\n' "$1" "$(mean_rate "$2" "$3")" "$(rate "$2")" "$(loadavg "$2")" "$(rate "$3")" "$(loadavg "$3")"; }

# sqlite_rows DLL NAME: the four endpoints of that build on a fresh file, into ${NAME}_submit etc., and the minimal
# endpoint's rate around each read into ${NAME}_minimal_safecode and ${NAME}_minimal_best.
sqlite_rows() {
    local port; port=$(free_port); started_url="http://127.0.0.1:$port"
    start "sqlite-$2" dotnet "$1" --urls "$started_url" --db "$work/$2.db" \
        --register-limit 0 --submit-limit 0 --log-requests false
    local pid=$started_pid
    warm "$started_url" register
    printf -v "${2}_submit" '%s' "$(load "$started_url" submit)"
    printf -v "${2}_register" '%s' "$(load "$started_url" register)"
    # The read paths get the same second of warm-up as the minimal endpoint had, so that their first compiling is
    # not measured against its compiled code.
    warm "$started_url" safecode
    warm "$started_url" best
    local m1 m2 m3
    m1=$(load "$minimal_url" safecode)
    printf -v "${2}_safecode" '%s' "$(load "$started_url" safecode)"
    m2=$(load "$minimal_url" safecode)
    printf -v "${2}_best" '%s' "$(load "$started_url" best)"
    m3=$(load "$minimal_url" safecode)
    printf -v "${2}_minimal_safecode" '%s' "$(mean_rate "$m1" "$m2")"
    printf -v "${2}_minimal_best" '%s' "$(mean_rate "$m2" "$m3")"
    printf -v "${2}_minimal_read" '%s' "$m2"
    printf -v "${2}_minimal_safecode_row" '%s' "$(mean_row "minimal  mean of the runs before and after getSafeCode" "$m1" "$m2")"
    printf -v "${2}_minimal_best_row" '%s' "$(mean_row "minimal  mean of the runs before and after GetHighScore" "$m2" "$m3")"
    stop "$pid"
}
sqlite_rows "$server_dll" this
submit=$this_submit; register=$this_register; safecode=$this_safecode; best=$this_best; minimal_read=$this_minimal_read
if [[ -n "${BEFORE_SERVER_DLL:-}" ]]; then sqlite_rows "$BEFORE_SERVER_DLL" before; fi
stop "$minimal_pid"

raw=$(dotnet "$bench_dll" raw-sqlite "$work/raw.db" "$seconds" "$(nproc)")
raw_load=$(cut -d' ' -f1 /proc/loadavg)
raw_txn=$(awk '$1 == "raw_upsert_per_transaction_per_s" { print $2 }' <<<"$raw")
raw_batch=$(awk '$1 == "raw_upsert_64_per_transaction_per_s" { print $2 }' <<<"$raw")
raw_open=$(awk '$1 == "raw_read_open_per_read_per_s" { print $2 }' <<<"$raw")
raw_kept=$(awk '$1 == "raw_read_kept_connection_per_s" { print $2 }' <<<"$raw")

echo
echo "SQLite (WAL, synchronous=FULL)"
row "server   POST InsertHighScore.php" "$submit"
row "server   POST InsertCallSign.php (512 names, most Exists)" "$register"
row "server   POST getSafeCode.php" "$safecode"
row "server   POST GetHighScore.php" "$best"
row "minimal  POST (same form, one-word answer)" "$minimal_read"
echo "$this_minimal_safecode_row"
echo "$this_minimal_best_row"
row "minimal  POST (submission form)" "$minimal_submit"
printf '%-58s %10s/s\n' "raw      upsert, one per transaction" "$raw_txn"
printf '%-58s %10s/s\n' "raw      upsert, 64 per transaction" "$raw_batch"
printf '%-58s %10s/s\n' "raw      read, pooled open + pragmas per read" "$raw_open"
printf '%-58s %10s/s\n' "raw      read, kept connection + prepared command" "$raw_kept"
echo "raw      (load $raw_load when the raw runs ended)"
echo "ratio    submissions / raw one-per-transaction          $(ratio "$(rate "$submit")" "$raw_txn")"
echo "ratio    submissions / raw 64-per-transaction           $(ratio "$(rate "$submit")" "$raw_batch")"
echo "ratio    submissions / minimal endpoint                 $(ratio "$(rate "$submit")" "$(rate "$minimal_submit")")"
echo "ratio    getSafeCode / minimal endpoint                 $(ratio "$(rate "$safecode")" "$this_minimal_safecode")"
echo "ratio    GetHighScore / minimal endpoint                $(ratio "$(rate "$best")" "$this_minimal_best")"
if [[ -n "${BEFORE_SERVER_DLL:-}" ]]; then
    row "before   POST InsertHighScore.php" "$before_submit"
    row "before   POST InsertCallSign.php" "$before_register"
    row "before   POST getSafeCode.php" "$before_safecode"
    row "before   POST GetHighScore.php" "$before_best"
    echo "$before_minimal_safecode_row"
    echo "$before_minimal_best_row"
    echo "ratio    before submissions / raw one-per-transaction   $(ratio "$(rate "$before_submit")" "$raw_txn")"
    echo "ratio    before getSafeCode / minimal endpoint          $(ratio "$(rate "$before_safecode")" "$before_minimal_safecode")"
    echo "ratio    before GetHighScore / minimal endpoint         $(ratio "$(rate "$before_best")" "$before_minimal_best")"
    echo "ratio    submissions after / before                     $(ratio "$(rate "$submit")" "$(rate "$before_submit")")"
fi

# --- PostgreSQL ---------------------------------------------------------------------------------------------
if [[ -z "$postgres" ]]; then
    echo
    echo "PostgreSQL: skipped (set NOVASPIRE_BENCH_POSTGRES or NOVASPIRE_TEST_POSTGRES)"
    exit 0
fi

# Npgsql "Key=Value;..." to libpq's environment.
IFS=';' read -ra parts <<<"$postgres"
for part in "${parts[@]}"; do
    key=$(tr -d ' ' <<<"${part%%=*}" | tr '[:upper:]' '[:lower:]'); value=${part#*=}
    case "$key" in
        host|server) export PGHOST=$value ;;
        port) export PGPORT=$value ;;
        database|db) export PGDATABASE=$value ;;
        username|user|userid|userid) export PGUSER=$value ;;
        password|pwd) export PGPASSWORD=$value ;;
    esac
done
psql_admin() { psql -X -v ON_ERROR_STOP=1 "$@"; }
schema="bench_$(od -An -N6 -tx1 /dev/urandom | tr -d ' \n')"
psql_admin -q -c "CREATE SCHEMA $schema" >/dev/null
pg_server=$(printf '%s;Search Path=%s' "${postgres%;}" "$schema")

port=$(free_port); started_url="http://127.0.0.1:$port"
NOVASPIRE_SCORESERVER_POSTGRES=$pg_server start pg-server dotnet "$server_dll" --urls "$started_url" \
    --register-limit 0 --submit-limit 0 --log-requests false
pg_pid=$started_pid
warm "$started_url" submit
pg_submit=$(load "$started_url" submit)
pg_read=$(load "$started_url" safecode)
stop "$pg_pid"
if [[ -n "${BEFORE_SERVER_DLL:-}" ]]; then
    psql_admin -q -c "DROP SCHEMA $schema CASCADE; CREATE SCHEMA $schema" >/dev/null 2>&1
    port=$(free_port); started_url="http://127.0.0.1:$port"
    NOVASPIRE_SCORESERVER_POSTGRES=$pg_server start pg-before dotnet "$BEFORE_SERVER_DLL" --urls "$started_url" \
        --register-limit 0 --submit-limit 0 --log-requests false
    before_pg_pid=$started_pid
    warm "$started_url" submit
    before_pg_submit=$(load "$started_url" submit)
    stop "$before_pg_pid"
fi

pgbench_out=$(PGOPTIONS="-c search_path=$schema" pgbench -n -c "$connections" -j "$threads" -T "$seconds" -f bench/scoreserver/upsert.pgbench 2>&1)
pgbench_tps=$(sed -n 's/^tps = \([0-9.]*\).*/\1/p' <<<"$pgbench_out" | head -n 1)

# Two processes on the one database, half the connections each, at the same time.
port_a=$(free_port); started_url="http://127.0.0.1:$port_a"
NOVASPIRE_SCORESERVER_POSTGRES=$pg_server start pg-a dotnet "$server_dll" --urls "$started_url" \
    --register-limit 0 --submit-limit 0 --log-requests false
a_pid=$started_pid
port_b=$(free_port); started_url="http://127.0.0.1:$port_b"
NOVASPIRE_SCORESERVER_POSTGRES=$pg_server start pg-b dotnet "$server_dll" --urls "$started_url" \
    --register-limit 0 --submit-limit 0 --log-requests false
b_pid=$started_pid
warm "http://127.0.0.1:$port_a" submit
warm "http://127.0.0.1:$port_b" submit
half=$((connections / 2))
load "http://127.0.0.1:$port_a" submit "$half" >"$work/two-a" &
load_a=$!
load "http://127.0.0.1:$port_b" submit "$half" >"$work/two-b"
wait "$load_a"
two_a=$(cat "$work/two-a"); two_b=$(cat "$work/two-b")
two_rate=$(( $(rate "$two_a") + $(rate "$two_b") ))
stop "$a_pid"; stop "$b_pid"

echo
echo "PostgreSQL ($(psql_admin -tA -c 'SHOW server_version'), synchronous_commit=$(psql_admin -tA -c 'SHOW synchronous_commit'))"
row "server   POST InsertHighScore.php" "$pg_submit"
row "server   POST getSafeCode.php" "$pg_read"
printf '%-58s %10.0f/s\n' "pgbench  same upsert, $connections clients" "${pgbench_tps:-0}"
row "2 servers POST InsertHighScore.php, server A" "$two_a"
row "2 servers POST InsertHighScore.php, server B" "$two_b"
printf '%-58s %10s/s\n' "2 servers together" "$two_rate"
echo "ratio    submissions / pgbench                          $(ratio "$(rate "$pg_submit")" "${pgbench_tps:-0}")"
if [[ -n "${BEFORE_SERVER_DLL:-}" ]]; then
    row "before   POST InsertHighScore.php" "$before_pg_submit"
    echo "ratio    before submissions / pgbench                   $(ratio "$(rate "$before_pg_submit")" "${pgbench_tps:-0}")"
fi
echo "ratio    two servers / one server                       $(ratio "$two_rate" "$(rate "$pg_submit")")"
