-- GET v1/top: the page, the board's count and the viewer's own rank, in one round trip.
\set v random(:few_lo, :few_hi)
\startpipeline
SELECT s.player_id, p.user_id, s.score, s.achieved_at
FROM scores s JOIN players p ON p.id = s.player_id
WHERE s.board = :board
ORDER BY s.score DESC, s.achieved_at, s.player_id
LIMIT :rows;
SELECT COALESCE(sum(players), 0)::bigint, now() FROM score_bands WHERE board = :board;
SELECT s.score,
    1 + COALESCE((SELECT sum(b.players) FROM score_bands b WHERE b.board = s.board AND b.band > (s.score >> 10)), 0)::bigint
      + COALESCE((SELECT sum(c.players) FROM score_counts c
         WHERE c.board = s.board AND c.score > s.score AND c.score < (((s.score >> 10) + 1) << 10)), 0)::bigint
FROM scores s WHERE s.board = :board AND s.player_id = :v;
\endpipeline
