-- The board's count tables counted again from its rows, after the bench wrote the rows with the
-- counting trigger off. These are the tables of the schema as the bench was written for it; a server
-- that counts in other tables needs its own version of this file (--sql DIR).
DELETE FROM score_bands WHERE board = :board;
DELETE FROM score_counts WHERE board = :board;
INSERT INTO score_bands (board, band, players)
    SELECT board, score >> 10, count(*) FROM scores WHERE board = :board GROUP BY 1, 2;
INSERT INTO score_counts (board, score, players)
    SELECT board, score, count(*) FROM scores WHERE board = :board GROUP BY 1, 2;
