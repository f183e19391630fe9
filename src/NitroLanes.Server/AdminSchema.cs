/*
 * Holds SQL that keeps the player counts of each board right when scores are removed, and adds the
 * ban columns and the audit table. Once it is applied the database does the work: a row trigger on
 * scores carries inserts, score updates and deletes into score_bands, score_counts and
 * score_history, and a statement trigger empties both count tables on TRUNCATE. The counts stay
 * true only while changes to scores fire these triggers. The scores, players, history and count
 * tables and the older scores_count_bands trigger must exist beforehand, because the step alters
 * or replaces them.
 */
namespace NitroLanes.Server;

/// <summary>The tables and the counting change the admin API needs, as one schema step.</summary>
internal static class AdminSchema
{
    /// <summary>
    /// To be run once: a second run stops at CREATE FUNCTION scores_truncate_counts, which exists
    /// by then. A band is the score shifted right by 10, so it spans 1024 scores: 5000 falls in
    /// band 4, 4096 to 5119. A best going from 1000 to 5000 is written to history as 1000, moves
    /// one player from band 0 to band 4, then one from count 1000 to count 5000. From 1000 to 1010
    /// the band stays 0 and only the counts move. An update to the same score still adds history
    /// but leaves both count tables alone. Rows that fall to 0 players remain.
    /// </summary>
    internal const string Step = """
        -- A best removed (by the admin API, or by hand in SQL) must leave the counts too, or every rank
        -- below it is off by one. The removed best is also kept in score_history as if beaten now: a walk
        -- begun before then still places the player where they stood when it began (and not by an older
        -- best) should they post again; without a new post the row is simply gone from later pages.
        CREATE OR REPLACE FUNCTION scores_count_bands() RETURNS trigger LANGUAGE plpgsql AS $$
        DECLARE
            new_band bigint;
            old_band bigint;
        BEGIN
            IF TG_OP = 'DELETE' THEN
                UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND band = OLD.score >> 10;
                UPDATE score_counts SET players = players - 1 WHERE board = OLD.board AND score = OLD.score;
                INSERT INTO score_history (board, player_id, score, achieved_at, beaten_at)
                    VALUES (OLD.board, OLD.player_id, OLD.score, OLD.achieved_at, clock_timestamp());
                RETURN NULL;
            END IF;
            new_band := NEW.score >> 10;
            IF TG_OP = 'INSERT' THEN
                INSERT INTO score_bands AS b (board, band, players) VALUES (NEW.board, new_band, 1)
                ON CONFLICT (board, band) DO UPDATE SET players = b.players + 1;
                INSERT INTO score_counts AS c (board, score, players) VALUES (NEW.board, NEW.score, 1)
                ON CONFLICT (board, score) DO UPDATE SET players = c.players + 1;
                RETURN NULL;
            END IF;
            INSERT INTO score_history (board, player_id, score, achieved_at, beaten_at)
                VALUES (OLD.board, OLD.player_id, OLD.score, OLD.achieved_at, NEW.achieved_at);
            IF OLD.score = NEW.score THEN
                RETURN NULL;
            END IF;
            -- Bands before counts, and in each the lower row first, so two players moving past each
            -- other cannot deadlock.
            old_band := OLD.score >> 10;
            IF old_band < new_band THEN
                UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND band = old_band;
                INSERT INTO score_bands AS b (board, band, players) VALUES (NEW.board, new_band, 1)
                ON CONFLICT (board, band) DO UPDATE SET players = b.players + 1;
            ELSIF old_band > new_band THEN
                INSERT INTO score_bands AS b (board, band, players) VALUES (NEW.board, new_band, 1)
                ON CONFLICT (board, band) DO UPDATE SET players = b.players + 1;
                UPDATE score_bands SET players = players - 1 WHERE board = OLD.board AND band = old_band;
            END IF;
            IF OLD.score < NEW.score THEN
                UPDATE score_counts SET players = players - 1 WHERE board = OLD.board AND score = OLD.score;
                INSERT INTO score_counts AS c (board, score, players) VALUES (NEW.board, NEW.score, 1)
                ON CONFLICT (board, score) DO UPDATE SET players = c.players + 1;
            ELSE
                INSERT INTO score_counts AS c (board, score, players) VALUES (NEW.board, NEW.score, 1)
                ON CONFLICT (board, score) DO UPDATE SET players = c.players + 1;
                UPDATE score_counts SET players = players - 1 WHERE board = OLD.board AND score = OLD.score;
            END IF;
            RETURN NULL;
        END $$;

        DROP TRIGGER scores_count_bands ON scores;
        CREATE TRIGGER scores_count_bands AFTER INSERT OR UPDATE OF score OR DELETE ON scores
            FOR EACH ROW EXECUTE FUNCTION scores_count_bands();

        -- TRUNCATE fires no row trigger: empty the counts with the scores.
        CREATE FUNCTION scores_truncate_counts() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            DELETE FROM score_bands;
            DELETE FROM score_counts;
            RETURN NULL;
        END $$;
        CREATE TRIGGER scores_truncate_counts AFTER TRUNCATE ON scores
            FOR EACH STATEMENT EXECUTE FUNCTION scores_truncate_counts();

        -- A banned player's token is refused on every call until they are unbanned.
        ALTER TABLE players ADD COLUMN banned_at timestamptz, ADD COLUMN ban_reason text;

        -- Every admin action: which key (its id, never the key), what, to whom, when, from where.
        -- No reference to players: the row outlives a deleted player.
        CREATE TABLE admin_audit (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            at timestamptz NOT NULL DEFAULT clock_timestamp(),
            key_id text NOT NULL,
            action text NOT NULL,
            player_id bigint,
            user_id text,
            client inet,
            details jsonb NOT NULL DEFAULT '{}');
        CREATE INDEX admin_audit_by_user ON admin_audit (user_id, id);
        """;
}
