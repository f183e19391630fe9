-- PUT v1/players/{id}/saves/{name} for one of the few players: the player's row locked, the repeat check
-- and the commit, in one round trip. The version read comes from the row itself (pgbench keeps no state
-- between transactions; the load client sends the version it last read).
\set p random(:few_lo, :few_hi)
\set c random(1, 2000000000)
\startpipeline
SELECT 1 FROM players WHERE id = :p FOR NO KEY UPDATE;
SELECT version, modified_at, array_position(recent_commit_ids, :c::text) FROM saved_games
WHERE player_id = :p AND name = :record AND :c::text = ANY(recent_commit_ids);
UPDATE saved_games SET data = :data, version = version + 1, modified_at = clock_timestamp(), last_commit_id = :c::text,
    recent_commit_ids = (COALESCE(:c::text, '') || recent_commit_ids)[1:32]
WHERE player_id = :p AND name = :record
  AND version = (SELECT version FROM saved_games WHERE player_id = :p AND name = :record)
  AND (:c::text IS NULL OR NOT :c::text = ANY(recent_commit_ids))
  AND (SELECT COALESCE(sum(octet_length(o.data)), 0) FROM saved_games o WHERE o.player_id = :p AND o.name <> :record)
      + octet_length(:data::bytea) <= :player_bytes
RETURNING version, modified_at;
\endpipeline
