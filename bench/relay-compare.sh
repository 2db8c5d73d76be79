#!/usr/bin/env bash
# The room server beside the transport alone as relay, the same bots, one after the other in the same run:
#   bench/relay-compare.sh BOTS [SECONDS] [REPEATS]
# Rooms (groups) of 20 at 10 updates a second. Uses the built programs (build both with -c Release first);
# SERVER_DIR and LOADTEST_DIR point elsewhere, BEFORE_DIR adds a run of another server build first (before and
# after in one run; BEFORE_LOADTEST_DIR gives the bots of that build, should the protocol differ), SERVER_ARGS adds
# options to the server, BEFORE_ARGS to the before build.
# Prints one line per run: latency from the bots, CPU of the server and of the bots from /proc over the measuring
# window, datagrams (one send call each), messages and allocation from the servers' own stats lines in that window.
set -u
bots=${1:?usage: relay-compare.sh BOTS [SECONDS] [REPEATS]}
seconds=${2:-20}
repeats=${3:-3}
root=$(cd "$(dirname "$0")/.." && pwd)
server_dir=${SERVER_DIR:-$root/src/VrArcade.Server/bin/Release/net10.0}
load_dir=${LOADTEST_DIR:-$root/bench/VrArcade.LoadTest/bin/Release/net10.0}
port=${PORT:-5371}
raw_port=${RAW_PORT:-5381}
rooms=$(((bots + 19) / 20))
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

ticks() { awk '{print $14 + $15}' "/proc/$1/stat" 2>/dev/null || echo 0; }

# Averages key=value figures of the stats lines logged between two line numbers of a log.
figures() {
  sed -n "$(($2 + 1)),$3p" "$1" | grep "$4" | awk -v keys="$5" '
    { for (i = 1; i <= NF; i++) { split($i, kv, "="); v[kv[1]] += kv[2] + 0; } n++ }
    END { split(keys, k, " "); for (j in k) printf "%s=%.0f ", k[j], (n ? v[k[j]] / n : 0); }'
}

# Runs the bots against the process $2 (already listening), measuring it over the bots' measuring window.
measure() {
  local name=$1 pid=$2 log=$3 grep_key=$4 bots_dir=$5
  shift 5
  "$bots_dir/VrArcade.LoadTest" "$@" --bots "$bots" --rooms "$rooms" --rate 10 --seconds "$seconds" --threads 12 \
    >"$work/bots.out" 2>"$work/bots.err" &
  local bots_pid=$!
  local deadline=$((SECONDS + 60 + bots / 50))
  until grep -q "warming up" "$work/bots.err" || ! kill -0 $bots_pid 2>/dev/null || ((SECONDS > deadline)); do sleep 0.2; done
  sleep 3
  local t0 b0 l0 w0=$SECONDS
  t0=$(ticks "$pid")
  b0=$(ticks $bots_pid)
  l0=$(wc -l <"$log")
  sleep $((seconds - 3))
  local t1 b1 l1 w1=$SECONDS
  t1=$(ticks "$pid")
  b1=$(ticks $bots_pid)
  l1=$(wc -l <"$log")
  local load
  load=$(uptime | sed 's/.*load average: //')
  wait $bots_pid
  local hz_s=$(($(getconf CLK_TCK) * (w1 - w0 > 0 ? w1 - w0 : 1)))
  local cpu=$(((t1 - t0) * 100 / hz_s)) bots_cpu=$(((b1 - b0) * 100 / hz_s))
  printf '%s %s cpu=%s%% bots_cpu=%s%% %s| load %s | %s\n' "$name" "$(grep "^bots=" "$work/bots.out" | tail -1)" "$cpu" "$bots_cpu" \
    "$(figures "$log" "$l0" "$l1" "$grep_key" "datagrams_out_per_s alloc_per_s")" "$load" \
    "$(grep -E "bots in|only|gave up" "$work/bots.err" | head -2 | tr '\n' ' ')"
}

room_server() {
  # shellcheck disable=SC2086
  "$2/VrArcade.Server" --port "$port" --max-clients $((bots + 1000)) --stats-interval-s 5 $4 >"$work/server.log" 2>&1 &
  local server_pid=$!
  sleep 1
  measure "$1" $server_pid "$work/server.log" "stats players" "$3" \
    --server "127.0.0.1:$port" --server-ports 4 --app-id vrarcade --app-version 1.0
  kill $server_pid
  wait $server_pid 2>/dev/null
}

for run in $(seq "$repeats"); do
  if [ -n "${BEFORE_DIR:-}" ]; then
    room_server "before#$run" "$BEFORE_DIR" "${BEFORE_LOADTEST_DIR:-$load_dir}" "${BEFORE_ARGS:-}"
  fi
  room_server "server#$run" "$server_dir" "$load_dir" "${SERVER_ARGS:-}"

  "$load_dir/VrArcade.LoadTest" --raw-server "$raw_port" >"$work/raw.log" 2>&1 &
  raw_pid=$!
  sleep 1
  measure "raw#$run" $raw_pid "$work/raw.log" "raw stats" "$load_dir" --server "127.0.0.1:$raw_port" --raw true
  kill $raw_pid
  wait $raw_pid 2>/dev/null
done
