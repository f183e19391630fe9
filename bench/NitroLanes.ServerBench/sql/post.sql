-- POST v1/scores for any of the players, with a distance drawn as the seed's (the load client draws the
-- same): the upsert keeping the better, then the kept best when it did not improve. The upsert is wrapped
-- to count its row, which pgbench needs to branch on.
\set p random(:lo, :hi)
\set tail random(1, 1000)
\set z random_gaussian(-4000, 4000, 4.0)
\if :tail <= 20
\set s 5 * int(exp(7.3 + 1.5 * :z / 1000.0) / 5)
\else
\set s 5 * int(exp(7.3 + 0.8 * :z / 1000.0) / 5)
\endif
WITH kept AS (
    INSERT INTO scores AS s (board, player_id, score, achieved_at) VALUES (:board, :p, :s, clock_timestamp())
    ON CONFLICT (board, player_id) DO UPDATE
        SET score = GREATEST(s.score, excluded.score),
            achieved_at = excluded.achieved_at
        WHERE excluded.score > s.score
    RETURNING score)
SELECT count(*) AS improved FROM kept \gset
\if :improved = 0
SELECT score FROM scores WHERE board = :board AND player_id = :p;
\endif
