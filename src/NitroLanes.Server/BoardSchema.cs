namespace NitroLanes.Server;

/// <summary>
/// The schema step for page walks that seek at their cursor in the score history too, and for posts that
/// do not queue on one counting row per band.
/// </summary>
internal static class BoardSchema
{
    internal const string HistoryInWalkOrderAndSplitBands = """
        -- The beaten bests in the walk's order, so the players who improved since a walk began are found
        -- by a seek at its cursor rather than by reading every improvement. The order is kept as
        -- (-score, achieved_at, player_id), all ascending, so one row comparison bounds the seek on both
        -- sides; score and beaten_at ride along so the seek reads the index alone. Pages no longer look a
        -- player's history up by player, and nothing else does.
        CREATE INDEX score_history_in_order ON score_history (board, (-score), achieved_at, player_id) INCLUDE (score, beaten_at);
        DROP INDEX score_history_by_player;

        -- Survival distances crowd into the lowest bands, and most improving posts there move a player
        -- from one low band to the next and from one busy score to another: with one counting row per
        -- band and per score, those posts queued on them, each holding its rows until its commit was on
        -- disk. So in the lowest bands each band's count is split into 16 rows by player id, and each
        -- score's into 2 (more would cost the own-rank read, which sums a band's scores, more than it
        -- saves posts); readers sum them, as they already sum bands. Higher bands, sparse, keep one row.
        -- Rows kept before the split stay as slot 0: only the sum of a band's or a score's rows means
        -- anything, and one row may go below zero when a player counted in another slot leaves it.
        ALTER TABLE score_bands ADD COLUMN slot int NOT NULL DEFAULT 0;
        ALTER TABLE score_bands DROP CONSTRAINT score_bands_pkey, ADD PRIMARY KEY (board, band, slot);
        ALTER TABLE score_counts ADD COLUMN slot int NOT NULL DEFAULT 0;
        ALTER TABLE score_counts DROP CONSTRAINT score_counts_pkey, ADD PRIMARY KEY (board, score, slot);

        CREATE OR REPLACE FUNCTION scores_count_bands() RETURNS trigger LANGUAGE plpgsql AS $$
        DECLARE
            new_band bigint;
            old_band bigint;
            new_slot int;
            old_slot int;
            new_count_slot int;
            old_count_slot int;
        BEGIN
            -- Below 8192 (the 8 lowest bands): 16 rows per band and 2 per score; above, one each.
            IF TG_OP <> 'INSERT' THEN
                old_band := OLD.score >> 10;
                old_slot := CASE WHEN old_band < 8 THEN (OLD.player_id % 16)::int ELSE 0 END;
                old_count_slot := CASE WHEN old_band < 8 THEN (OLD.player_id % 2)::int ELSE 0 END;
            END IF;
            IF TG_OP <> 'DELETE' THEN
                new_band := NEW.score >> 10;
                new_slot := CASE WHEN new_band < 8 THEN (NEW.player_id % 16)::int ELSE 0 END;
                new_count_slot := CASE WHEN new_band < 8 THEN (NEW.player_id % 2)::int ELSE 0 END;
            END IF;
            IF TG_OP = 'DELETE' THEN
                -- A best removed leaves the counts, and is kept in the history as if beaten now (as the
                -- step before this one does).
                INSERT INTO score_bands AS b (board, band, slot, players) VALUES (OLD.board, old_band, old_slot, -1)
                ON CONFLICT (board, band, slot) DO UPDATE SET players = b.players - 1;
                INSERT INTO score_counts AS c (board, score, slot, players) VALUES (OLD.board, OLD.score, old_count_slot, -1)
                ON CONFLICT (board, score, slot) DO UPDATE SET players = c.players - 1;
                INSERT INTO score_history (board, player_id, score, achieved_at, beaten_at)
                    VALUES (OLD.board, OLD.player_id, OLD.score, OLD.achieved_at, clock_timestamp());
                RETURN NULL;
            END IF;
            IF TG_OP = 'INSERT' THEN
                INSERT INTO score_bands AS b (board, band, slot, players) VALUES (NEW.board, new_band, new_slot, 1)
                ON CONFLICT (board, band, slot) DO UPDATE SET players = b.players + 1;
                INSERT INTO score_counts AS c (board, score, slot, players) VALUES (NEW.board, NEW.score, new_count_slot, 1)
                ON CONFLICT (board, score, slot) DO UPDATE SET players = c.players + 1;
                RETURN NULL;
            END IF;
            INSERT INTO score_history (board, player_id, score, achieved_at, beaten_at)
                VALUES (OLD.board, OLD.player_id, OLD.score, OLD.achieved_at, NEW.achieved_at);
            IF OLD.score = NEW.score THEN
                RETURN NULL;
            END IF;
            -- Bands before counts, and in each the lower row first, so two players moving past each
            -- other cannot deadlock. The player's row where they leave may not exist (counted before the
            -- split, or in slot 0 by a bulk load): the decrement makes it.
            IF old_band < new_band THEN
                INSERT INTO score_bands AS b (board, band, slot, players) VALUES (OLD.board, old_band, old_slot, -1)
                ON CONFLICT (board, band, slot) DO UPDATE SET players = b.players - 1;
                INSERT INTO score_bands AS b (board, band, slot, players) VALUES (NEW.board, new_band, new_slot, 1)
                ON CONFLICT (board, band, slot) DO UPDATE SET players = b.players + 1;
            ELSIF old_band > new_band THEN
                INSERT INTO score_bands AS b (board, band, slot, players) VALUES (NEW.board, new_band, new_slot, 1)
                ON CONFLICT (board, band, slot) DO UPDATE SET players = b.players + 1;
                INSERT INTO score_bands AS b (board, band, slot, players) VALUES (OLD.board, old_band, old_slot, -1)
                ON CONFLICT (board, band, slot) DO UPDATE SET players = b.players - 1;
            END IF;
            IF OLD.score < NEW.score THEN
                INSERT INTO score_counts AS c (board, score, slot, players) VALUES (OLD.board, OLD.score, old_count_slot, -1)
                ON CONFLICT (board, score, slot) DO UPDATE SET players = c.players - 1;
                INSERT INTO score_counts AS c (board, score, slot, players) VALUES (NEW.board, NEW.score, new_count_slot, 1)
                ON CONFLICT (board, score, slot) DO UPDATE SET players = c.players + 1;
            ELSE
                INSERT INTO score_counts AS c (board, score, slot, players) VALUES (NEW.board, NEW.score, new_count_slot, 1)
                ON CONFLICT (board, score, slot) DO UPDATE SET players = c.players + 1;
                INSERT INTO score_counts AS c (board, score, slot, players) VALUES (OLD.board, OLD.score, old_count_slot, -1)
                ON CONFLICT (board, score, slot) DO UPDATE SET players = c.players - 1;
            END IF;
            RETURN NULL;
        END $$;
        """;

    /// <summary>The later page of a walk: the body of <c>walk_page</c> (run as it stands, it is the same query).</summary>
    // A later page: the board as it stood when the walk began ($2), after the cursor ($3, $4, $5). Each
    // player is met where they stood at that moment: a row not changed since is read from scores; a row
    // improved since, by the best it then had, which is the history row reached by then and beaten
    // after; players who joined since have neither and are left out. So however scores change meanwhile,
    // every row keeps one place for the whole walk and is met exactly once. A player whose best was
    // removed since is left out of the pages still to come, unless they posted again.
    //
    // Both halves are seeks at the cursor on an index in the walk's order, so a page costs about what a
    // fresh page at that rank costs, however many improved since the walk began or tie at the cursor:
    // - unchanged: scores_in_order, as the rest of the cursor's score then the lower scores (a row
    //   comparison the index takes only in one direction, hence the two parts);
    // - changed: score_history_in_order, which keeps the order as (-score, achieved_at, player_id) so one
    //   row comparison bounds it on both sides: past the cursor, and no further than the last unchanged
    //   row when there are a page of them (nothing beyond that can be on this page), which keeps the
    //   hour of older history between the two out of the scan.
    internal const string WalkPageQuery = """
        WITH unchanged AS (
            (SELECT player_id, score, achieved_at FROM scores
             WHERE board = $1 AND score = $3 AND (achieved_at, player_id) > ($4, $5) AND achieved_at <= $2
             ORDER BY achieved_at, player_id
             LIMIT $6)
            UNION ALL
            (SELECT player_id, score, achieved_at FROM scores
             WHERE board = $1 AND score < $3 AND achieved_at <= $2
             ORDER BY score DESC, achieved_at, player_id
             LIMIT $6)
            ORDER BY score DESC, achieved_at, player_id
            LIMIT $6),
        last AS (
            SELECT score, achieved_at, player_id FROM unchanged
            ORDER BY score DESC, achieved_at, player_id
            OFFSET $6 - 1 LIMIT 1),
        changed AS (
            SELECT player_id, -minus AS score, achieved_at FROM (
                SELECT player_id, -score AS minus, achieved_at FROM score_history
                WHERE board = $1
                  AND (-score, achieved_at, player_id) > (-$3, $4, $5)
                  AND (-score, achieved_at, player_id) <= (COALESCE((SELECT -score FROM last), 1),
                      COALESCE((SELECT achieved_at FROM last), '-infinity'), COALESCE((SELECT player_id FROM last), 0))
                  AND achieved_at <= $2 AND beaten_at > $2
                  AND EXISTS (SELECT 1 FROM scores c WHERE c.board = $1 AND c.player_id = score_history.player_id)
                ORDER BY -score, achieved_at, player_id
                LIMIT $6) h)
        SELECT v.player_id, p.user_id, v.score, v.achieved_at
        FROM (SELECT * FROM unchanged UNION ALL SELECT * FROM changed) v JOIN players p ON p.id = v.player_id
        ORDER BY v.score DESC, v.achieved_at, v.player_id
        LIMIT $6
        """;

    /// <summary>
    /// The later page of a walk as a function, so that its plan is made once per connection. As a prepared
    /// statement of its own, the planner made a new plan on every call for the call's values (its plan for any
    /// values looked dearer on paper), and planning cost about three times what running it did: 180–240 µs
    /// against 65–90. The plan for any values is the one wanted: seeks on the two indexes, no parallel workers.
    /// </summary>
    internal const string WalkPageFunction = $$"""
        CREATE FUNCTION walk_page(walk_board text, walk_since timestamptz, at_score bigint, at_time timestamptz, at_player bigint, page_rows int)
        RETURNS TABLE (player_id bigint, user_id text, score bigint, achieved_at timestamptz)
        LANGUAGE plpgsql STABLE
        SET plan_cache_mode = force_generic_plan
        SET max_parallel_workers_per_gather = 0
        AS $$
        #variable_conflict use_column
        BEGIN
            RETURN QUERY {{WalkPageQuery}};
        END $$;
        """;
}
