-- GET v1/mine for any of the players (the token found in the cache: the rank alone).
\set p random(:lo, :hi)
SELECT s.score,
    1 + COALESCE((SELECT sum(b.players) FROM score_bands b WHERE b.board = s.board AND b.band > (s.score >> 10)), 0)::bigint
      + COALESCE((SELECT sum(c.players) FROM score_counts c
         WHERE c.board = s.board AND c.score > s.score AND c.score < (((s.score >> 10) + 1) << 10)), 0)::bigint
FROM scores s WHERE s.board = :board AND s.player_id = :p;
