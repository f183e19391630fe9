namespace NitroLanes.Server;

/// <summary>The schema step that lets a page walk's next page seek at its cursor in the score history too.</summary>
internal static class WalkSchema
{
    // The beaten bests in the walk's order, so the players who improved since a walk began are found by
    // a seek at its cursor rather than by reading every improvement. The order is kept as
    // (-score, achieved_at, player_id), all ascending, so one row comparison bounds the seek on both sides;
    // score and beaten_at ride along so the seek reads the index alone. Pages no longer look a player's
    // history up by player, and nothing else does.
    internal const string HistoryInWalkOrder = """
        CREATE INDEX score_history_in_order ON score_history (board, (-score), achieved_at, player_id) INCLUDE (score, beaten_at);
        DROP INDEX score_history_by_player;
        """;
}
