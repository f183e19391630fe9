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
}
