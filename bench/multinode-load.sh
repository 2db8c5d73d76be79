#!/usr/bin/env bash
# One node and three nodes on one throwaway Redis, each beside as many raw transport relays with the same bots,
# rooms of 20 at 10 updates a second, every bot count repeated:
#   bench/multinode-load.sh "1000,2000,3000,4000" [SECONDS] [REPEATS] [NODE COUNTS]
# Uses the built programs (dotnet build -c Release src/VrArcade.Server bench/VrArcade.LoadTest); every process it
# starts (Redis, nodes, relays) ends with the run. Prints the load generator's lines, each with the load average.
set -u
bots=${1:?usage: multinode-load.sh BOT,COUNTS [SECONDS] [REPEATS] [NODE COUNTS]}
seconds=${2:-10}
repeats=${3:-3}
node_counts=${4:-1 3}
root=$(cd "$(dirname "$0")/.." && pwd)
server=${SERVER:-$root/src/VrArcade.Server/bin/Release/net10.0/VrArcade.Server}
loadtest=${LOADTEST:-$root/bench/VrArcade.LoadTest/bin/Release/net10.0/VrArcade.LoadTest}
for ((r = 1; r <= repeats; r++)); do
  for nodes in $node_counts; do
    timeout 900 "$loadtest" --nodes "$nodes" --server-program "$server" --bots "$bots" --room-size 20 --rate 10 \
      --seconds "$seconds" --threads 12 --connects-per-second "${CONNECTS:-400}" --raw "${RAW:-true}" 2> >(grep -v "hand-over failed" >&2)
  done
done
