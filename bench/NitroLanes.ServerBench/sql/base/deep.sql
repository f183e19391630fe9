-- GET v1/more from the middle of the board, as the server of the base commit asks it: the walk's next page
-- (ties at the cursor filtered one by one, the rows improved since the walk began looked up in the history
-- one by one), the count and the viewer's rank.
\set v random(:few_lo, :few_hi)
\startpipeline
WITH unchanged AS (
    SELECT player_id, score, achieved_at FROM scores
    WHERE board = :board AND achieved_at <= :since
      AND score <= :at_score
      AND (score < :at_score OR achieved_at > :at_time OR (achieved_at = :at_time AND player_id > :at_player))
    ORDER BY score DESC, achieved_at, player_id
    LIMIT :rows),
changed AS (
    SELECT c.player_id, h.score, h.achieved_at
    FROM scores c
    CROSS JOIN LATERAL (
        SELECT score, achieved_at FROM score_history h
        WHERE h.board = c.board AND h.player_id = c.player_id AND h.achieved_at <= :since
        ORDER BY h.achieved_at DESC LIMIT 1) h
    WHERE c.board = :board AND c.achieved_at > :since
      AND (h.score < :at_score OR (h.score = :at_score AND (h.achieved_at > :at_time OR (h.achieved_at = :at_time AND c.player_id > :at_player))))
    ORDER BY h.score DESC, h.achieved_at, c.player_id
    LIMIT :rows)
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
