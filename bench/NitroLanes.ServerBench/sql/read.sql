-- GET v1/players/{id}/saves/{name}/data for one of the few players.
\set p random(:few_lo, :few_hi)
SELECT version, modified_at, last_commit_id, array_remove(recent_commit_ids, ''), data FROM saved_games WHERE player_id = :p AND name = :record;
