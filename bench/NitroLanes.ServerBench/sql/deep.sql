-- GET v1/more from the middle of the board: the walk's next page (the schema's walk_page: seeks at the
-- cursor in scores and in the history kept in the walk's order), the count and the viewer's rank.
\set v random(:few_lo, :few_hi)
\startpipeline
SELECT player_id, user_id, score, achieved_at FROM walk_page(:board, :since, :at_score, :at_time::timestamptz, :at_player::bigint, :rows);
SELECT COALESCE(sum(players), 0)::bigint, now() FROM score_bands WHERE board = :board;
SELECT s.score,
    1 + COALESCE((SELECT sum(b.players) FROM score_bands b WHERE b.board = s.board AND b.band > (s.score >> 10)), 0)::bigint
      + COALESCE((SELECT sum(c.players) FROM score_counts c
         WHERE c.board = s.board AND c.score > s.score AND c.score < (((s.score >> 10) + 1) << 10)), 0)::bigint
FROM scores s WHERE s.board = :board AND s.player_id = :v;
\endpipeline
