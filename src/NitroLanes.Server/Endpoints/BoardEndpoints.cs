/*
 * Serves the leaderboard routes for signed-in players: posting a score, reading a kept run,
 * walking a board page by page, and reading one's own entry. A post either stores its number
 * directly or, on a board that needs a replay, passes through the verification queue, and the
 * distance found by the re-run is what gets stored. Paging keeps its place in a signed token
 * rather than in server state: the top route starts from an empty cursor, the next one decodes the
 * token it is given, and both end in the same helper, which issues the following token.
 */
using NitroLanes.Protocol;
using NitroLanes.Server.Replays;
using static NitroLanes.Server.Replies;
using static NitroLanes.Server.PlayerAuth;

namespace NitroLanes.Server;

/// <summary>Leaderboards: score posts (checked by re-running their replay), pages, the player's own rank, kept runs.</summary>
internal static class BoardEndpoints
{
    public static void Map(WebApplication app, RouteGroupBuilder signedIn)
    {
        signedIn.MapPost("/scores", async (HttpContext http, GamesDb db, ReplayLimits replays, CancellationToken cancel) =>
        {
            var (body, problem) = await ReadBody<ScoreBody>(http);
            if (problem is not null) return problem;
            // Comes before every other use of the board: the null-forgiving reads of body.Board
            // below rest on it.
            if (UnknownBoard(http, body!.Board) is { } unknown) return unknown;
            // An older game's post, told so first, whatever its number.
            if (replays.Needs(body.Board!) && body.Replay is null && body.Score is not (null or 0))
                return Error(400, ErrorCodes.ReplayRequired, "This board takes a distance only with the replay of the run that reached it: update the game.");
            long max = http.RequestServices.GetRequiredService<StoreLimits>().MaxScore;
            // A missing score fails here, while 0 passes. The pattern also unwraps the nullable
            // into the score used from here on.
            if (body.Score is not { } score || score < 0 || score > max)
                return Error(400, ErrorCodes.BadRequest, $"A score post needs \"score\", a whole number from 0 to {max}.");
            var me = Me(http);
            // A 0 claims nothing: a new player's first post, which puts them on the board.
            if (!replays.Needs(body.Board!) || (score == 0 && body.Replay is null))
                return Results.Json(new ScoreReply(await db.ReportScoreAsync(body.Board!, me.Id, score, cancel)), Wire.Json);

            // Only an empty replay array is still refused here. A missing replay was answered
            // above, either by the older-game refusal or, with a score of 0, by storing it. So a 0
            // sent with an empty array gets this 400.
            if (body.Replay is not { Length: > 0 } replay)
                return Error(400, ErrorCodes.ReplayRequired, "This board takes a distance only with the replay of the run that reached it: update the game.");
            // Checked before the upgrades are read and a check is asked for, so an oversized
            // replay costs neither.
            if (replay.Length > replays.MaxBytes)
                return Error(413, ErrorCodes.TooLarge, $"A replay is at most {replays.MaxBytes} bytes.");
            var checks = http.RequestServices.GetRequiredService<VerifyQueue>();
            // The player's upgrades as stored here: the run's power-ups may not outlast them.
            string? upgrades = null;
            if (http.RequestServices.GetRequiredService<StoreLimits>().IsRecord(GameNames.UpgradesRecord))
            {
                var (meta, data) = await db.ReadRecordAsync(me.Id, GameNames.UpgradesRecord, withData: true, cancel);
                // Version 0 leaves upgrades null, so the check is told of no stored record rather
                // than given an empty one.
                if (meta.Version > 0) upgrades = System.Text.Encoding.ASCII.GetString(data);
            }
            // A null here means the queue did not take the replay, and the post is answered at
            // once instead of waiting. Otherwise the task is awaited below.
            if (checks.TryVerify(replay, score, cancel, upgrades) is not { } pending)
            {
                // The cast drops fractions first, then the division is between integers: a cap of
                // 5 seconds gives 2, and a cap of 1 gives 0, which Max raises to 1.
                http.Response.Headers.RetryAfter = Math.Max(1, (int)checks.Cap.TotalSeconds / 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return Error(503, ErrorCodes.Busy, "Every replay check is busy; post again after the Retry-After seconds.");
            }
            var verdict = await pending;
            if (verdict.Kind != VerdictKind.Verified)
            {
                // Any other unverified kind falls to ReplayInvalid, so a kind added later is still
                // refused, under that general code.
                string code = verdict.Kind switch
                {
                    VerdictKind.Short => ErrorCodes.DistanceNotReached,
                    VerdictKind.TooLong => ErrorCodes.ReplayTooLong,
                    _ => ErrorCodes.ReplayInvalid,
                };
                app.Logger.LogWarning("Score {Score} of {UserId} refused ({Code}): {Why}", score, me.UserId, code, verdict.Message);
                return Error(400, code, verdict.Message);
            }
            // The re-run's distance is stored, never the number posted with it.
            long distance = Math.Min(verdict.Distance, max);
            // Only a survival run is kept as the player's best run (to watch, or race as a ghost); a level run's
            // replay is checked and its distance stored, the replay not.
            if (verdict.Survival) await db.KeepBestReplayAsync(body.Board!, me.Id, distance, replay, cancel);
            // Reached only once the replay is kept, if it is to be: a failure there leaves the
            // score unreported. The reply carries both the best returned here and this run's
            // distance.
            long best = await db.ReportScoreAsync(body.Board!, me.Id, distance, cancel);
            return Results.Json(new ScoreReply(best, distance), Wire.Json);
        });

        signedIn.MapGet("/boards/{board}/players/{userId}/replay", async (HttpContext http, string board, string userId, GamesDb db, CancellationToken cancel) =>
        {
            if (UnknownBoard(http, board) is { } unknown) return unknown;
            if (userId.Length is 0 or > 64) return Error(400, ErrorCodes.BadRequest, "That is not a user id.");
            return await db.BestReplayAsync(board, userId, cancel) is { } kept
                ? Results.Json(kept, Wire.Json)
                : Error(404, ErrorCodes.NotFound, "That player has no run kept on this board.");
        });

        signedIn.MapGet("/top", async (HttpContext http, string? board, int? rows, GamesDb db, CancellationToken cancel) =>
        {
            if (UnknownBoard(http, board) is { } unknown) return unknown;
            // The zeros and nulls are a cursor with no position yet, which asks for the first
            // page.
            return await Page(http, new PageCursor(board!, 0, null, null, null, 0, 0), rows, db, cancel);
        });

        signedIn.MapGet("/more", async (HttpContext http, string? token, int? rows, GamesDb db, PageTokenKey key, CancellationToken cancel) =>
        {
            if (PageCursor.FromToken(token, key.Key) is not { } cursor) return Error(400, ErrorCodes.BadRequest, "That is not a page token of this server.");
            // Needs the decoded cursor, so an unreadable token gets BadRequest and only a readable
            // one can get PageExpired.
            if (!cursor.IsFollowable(DateTime.UtcNow, GamesDb.WalkLifetime))
                return Error(400, ErrorCodes.PageExpired, "That page token has expired; load the board again from the top.");
            // The board comes from the token, not the query, and is checked again on each page.
            if (UnknownBoard(http, cursor.Board) is { } unknown) return unknown;
            return await Page(http, cursor, rows, db, cancel);
        });

        signedIn.MapGet("/mine", async (HttpContext http, string? board, GamesDb db, CancellationToken cancel) =>
        {
            if (UnknownBoard(http, board) is { } unknown) return unknown;
            return Results.Json(new MineReply(await db.PlayerEntryAsync(board!, Me(http), cancel)), Wire.Json);
        });
    }

    // A missing score is refused, not read as 0.
    internal sealed record ScoreBody(string? Board, long? Score, byte[]? Replay);

    private static async Task<IResult> Page(HttpContext http, PageCursor from, int? rows, GamesDb db, CancellationToken cancel)
    {
        // Only a missing count becomes 25; an explicit 0 is refused.
        int count = rows ?? 25;
        if (count is < 1 or > Wire.MaxRowCount) return Error(400, ErrorCodes.BadRequest, $"Ask for 1 to {Wire.MaxRowCount} rows.");
        var page = await db.PageAsync(from, count, Me(http), cancel);
        var key = http.RequestServices.GetRequiredService<PageTokenKey>().Key;
        // Encoded with the same key the next-page route decodes with; a changed key makes tokens
        // already handed out unreadable there.
        return Results.Json(new PageReply(page.Rows, page.Count, page.Mine, page.Next.ToToken(key)), Wire.Json);
    }
}
