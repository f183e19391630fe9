-- GET v1/more from the middle of the board as a server before walk_page asked it: the walk's next page
-- as a statement of its own (planned at every call), the count and the viewer's rank.
\set v random(:few_lo, :few_hi)
\startpipeline
WITH unchanged AS (
    (SELECT player_id, score, achieved_at FROM scores
     WHERE board = :board AND score = :at_score AND (achieved_at, player_id) > (:at_time::timestamptz, :at_player::bigint) AND achieved_at <= :since
     ORDER BY achieved_at, player_id
     LIMIT :rows)
    UNION ALL
    (SELECT player_id, score, achieved_at FROM scores
     WHERE board = :board AND score < :at_score AND achieved_at <= :since
     ORDER BY score DESC, achieved_at, player_id
     LIMIT :rows)
    ORDER BY score DESC, achieved_at, player_id
    LIMIT :rows),
last AS (
    SELECT score, achieved_at, player_id FROM unchanged
    ORDER BY score DESC, achieved_at, player_id
    OFFSET :rows::bigint - 1 LIMIT 1),
changed AS (
    SELECT player_id, -minus AS score, achieved_at FROM (
        SELECT player_id, -score AS minus, achieved_at FROM score_history
        WHERE board = :board
          AND (-score, achieved_at, player_id) > (-(:at_score::bigint), :at_time::timestamptz, :at_player::bigint)
          AND (-score, achieved_at, player_id) <= (COALESCE((SELECT -score FROM last), 1),
              COALESCE((SELECT achieved_at FROM last), '-infinity'), COALESCE((SELECT player_id FROM last), 0))
          AND achieved_at <= :since AND beaten_at > :since
          AND EXISTS (SELECT 1 FROM scores c WHERE c.board = :board AND c.player_id = score_history.player_id)
        ORDER BY -score, achieved_at, player_id
        LIMIT :rows) h)
SELECT v.player_id, p.user_id, v.score, v.achieved_at
FROM (SELECT * FROM unchanged UNION ALL SELECT * FROM changed) v JOIN players p ON p.id = v.player_id
ORDER BY v.score DESC, v.achieved_at, v.player_id
LIMIT :rows;
SELECT COALESCE(sum(players), 0)::bigint, now() FROM score_bands WHERE board = :board;
SELECT s.score,
    1 + COALESCE((SELECT sum(b.players) FROM score_bands b WHERE b.board = s.board AND b.band > (s.score >> 10)), 0)::bigint
      + COALESCE((SELECT sum(c.players) FROM score_counts c
         WHERE c.board = s.board AND c.score > s.score AND c.score < (((s.score >> 10) + 1) << 10)), 0)::bigint
FROM scores s WHERE s.board = :board AND s.player_id = :v;
\endpipeline
