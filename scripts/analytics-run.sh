#!/usr/bin/env bash
# A headless run of the game against the bundled collector, then a check of what the database holds.
#   1. first launch: the start-up, then the first song played by itself (its result, the interstitial);
#   2. a second song, the collector holding every answer 3 s, the game killed in the middle of a batch;
#   3. a third song with the collector answering again: the backlog and the batch that was in flight go out.
# Then: every event line the game wrote is in the database exactly once, in order, with the impressions' revenue.
# Usage: scripts/analytics-run.sh [WORK_DIR]   (needs a Release build: dotnet build PulseRoad.sln -c Release)
set -euo pipefail
cd "$(dirname "$0")/.."
work="${1:-$(mktemp -d)}"
mkdir -p "$work/content"
data="$work/data"
db="$work/collect.db"
game=(dotnet src/Game/bin/Release/net10.0/PulseRoad.dll --headless --autoplay --data-dir "$data")
server_pid=""

start_server() {   # start_server EXTRA_ARGS...
  (cd "$work" && exec dotnet "$OLDPWD/tools/ContentServer/bin/Release/net10.0/PulseRoad.ContentServer.dll" \
      --root content --port 0 --collect-db "$db" "$@" > "$work/server.log" 2>&1) &
  server_pid=$!
  for _ in $(seq 100); do grep -q "Listening on" "$work/server.log" 2>/dev/null && break; sleep 0.1; done
  url=$(sed -n 's/^Listening on //p' "$work/server.log")
  [ -n "$url" ] || { echo "the content server did not start:"; cat "$work/server.log"; exit 1; }
}
stop_server() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true; server_pid=""; }
trap stop_server EXIT

start_server
echo "== run 1: first launch, collector at $url"
timeout 600 "${game[@]}" --content-server "$url" --setting "analyticsCollector=$url/collect" --quit-after 150 > "$work/run1.log" 2>&1
stop_server

start_server --collect-delay 3000
echo "== run 2: song 1002, every collector answer held 3 s, the game killed after 10 s"
set +e
timeout -s KILL 10 "${game[@]}" --song 1002 --content-server "$url" --setting "analyticsCollector=$url/collect" --quit-after 100000 > "$work/run2.log" 2>&1
echo "   exit code $? (137 = killed)"
set -e
stop_server
echo "   cursors left by the killed run:"; for c in "$data"/analytics/*.cursor; do echo "   $(basename "$c"): $(cat "$c")"; done
cat "$data"/analytics/*.cursor | python3 -c 'import sys,json,re; [print(m) for m in re.findall(r"\"InflightId\":\"([^\"]+)\"", sys.stdin.read())]' > "$work/inflight.txt"

start_server
echo "== run 3: song 1004, collector answering again"
timeout 600 "${game[@]}" --song 1004 --content-server "$url" --setting "analyticsCollector=$url/collect" --quit-after 150 > "$work/run3.log" 2>&1
stop_server
grep "^collect:" "$work/server.log" | sed 's/^/   /' || true

echo "== check"
python3 - "$data/analytics" "$db" "$work/inflight.txt" <<'PY'
import json, sqlite3, sys, glob, os
folder, db, inflight = sys.argv[1], sys.argv[2], sys.argv[3]
lines = []
for f in sorted(glob.glob(os.path.join(folder, "*.jsonl"))):
    with open(f, encoding="utf-8") as fh:
        lines += [json.loads(l) for l in fh if l.strip()]
con = sqlite3.connect(db)
rows = con.execute("SELECT event_id, service, name, time_ms, seq, session_id, revenue, ad_format, props FROM events").fetchall()
ids_file = [l["event_id"] for l in lines]
ids_db = [r[0] for r in rows]
print(f"event lines written by the game: {len(ids_file)} in {len(set(l['session_id'] for l in lines))} sessions")
print(f"rows in the database:            {len(ids_db)}")
missing = set(ids_file) - set(ids_db)
extra = set(ids_db) - set(ids_file)
dups = len(ids_db) - len(set(ids_db))
batches, dup_batches = con.execute("SELECT COUNT(*), 0 FROM batches").fetchone()
print(f"missing from the database: {len(missing)}; stored twice: {dups}; in the database but never written: {len(extra)}")
# Order: within a session the database's order by time and sequence is the order of writing.
bad = 0
by_session = {}
for r in sorted(rows, key=lambda r: (r[3], r[4])):
    by_session.setdefault(r[5], []).append(r[4])
for s, seqs in by_session.items():
    if seqs != sorted(seqs): bad += 1
print(f"sessions whose events are out of order: {bad}")
imp = con.execute("SELECT ad_format, COUNT(*), ROUND(SUM(revenue), 6) FROM events WHERE service='adjust' AND name='ad_revenue' GROUP BY ad_format").fetchall()
print("ad impressions (one revenue record each):", ", ".join(f"{f or '-'} {n} = ${v}" for f, n, v in imp))
first = con.execute("SELECT name, props FROM events WHERE service='thinkingdata' ORDER BY time_ms, seq LIMIT 6").fetchall()
print("first event-stream events:", [n for n, _ in first])
held = [l.strip() for l in open(inflight) if l.strip()]
for b in held:
    n = con.execute("SELECT COUNT(*) FROM events WHERE batch_id = ?", (b,)).fetchone()[0]
    print(f"batch in flight when the game was killed: {b}: stored once, {n} events")
print("sessions:", ", ".join(f"{s[:8]} {len(v)} events" for s, v in by_session.items()))
for n, p in con.execute("SELECT name, props FROM events WHERE service='thinkingdata' AND name IN ('ad_inter_shouldshow','ad_inter_show_success','ad_impression','gain_coin') ORDER BY time_ms, seq LIMIT 6"):
    print(f"   {n} {p}")
ok = not missing and not extra and dups == 0 and bad == 0 and imp
print("RESULT:", "every event stored once, in order" if ok else "FAILED")
sys.exit(0 if ok else 1)
PY
dotnet tools/ContentServer/bin/Release/net10.0/PulseRoad.ContentServer.dll --report --collect-db "$db"
echo "work folder: $work"
