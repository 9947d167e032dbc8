-- PulseRoad analytics events in ClickHouse (runs on 18.16 and on current servers).
-- Run both statements on every shard; the cluster "pulseroad" is declared in remote_servers.
-- A single server is a cluster of one shard.

-- One row per event. A row that arrives twice (a retry after a lost answer) has the same
-- sorting key, so it is folded into one when parts merge; until then the report queries
-- count each event once (FINAL, or by event_id).
CREATE TABLE IF NOT EXISTS pulseroad_events_local (
    batch_id String,
    event_id String,
    seq Int64,
    service Enum8('thinkingdata' = 1, 'firebase' = 2, 'adjust' = 3, 'facebook' = 4),
    name String,
    time_ms Int64,
    event_time DateTime('UTC') DEFAULT toDateTime(intDiv(time_ms, 1000), 'UTC'),
    install_id String,
    session_id String,
    country String,
    app_version String,
    revenue Float64,
    ad_format String,
    props String
) ENGINE = ReplacingMergeTree
PARTITION BY toYYYYMMDD(event_time)
ORDER BY (service, name, event_id);

-- Inserts and queries go here. Sharded by the event's id: both copies of an event land on
-- the same shard, so each shard folds its own duplicates.
CREATE TABLE IF NOT EXISTS pulseroad_events AS pulseroad_events_local
ENGINE = Distributed(pulseroad, default, pulseroad_events_local, cityHash64(event_id));
