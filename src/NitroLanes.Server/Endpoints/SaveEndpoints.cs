/*
 * Registers the routes through which a signed-in player reads a saved game's version, reads its
 * data and commits new data. Each handler first lets OwnRecord refuse the request, then works on
 * the player from Me, not on the user id in the path. Commits are optimistic: the client sends the
 * version it read, and CommitRecordAsync's result decides between success, over quota and stale
 * version.
 */
using NitroLanes.Protocol;
using static NitroLanes.Server.Replies;
using static NitroLanes.Server.PlayerAuth;

namespace NitroLanes.Server;

/// <summary>A player's saved games: read the version, read the data, commit.</summary>
internal static class SaveEndpoints
{
    public static void Map(WebApplication app, RouteGroupBuilder signedIn)
    {
        signedIn.MapGet("/players/{userId}/saves/{name}", async (HttpContext http, string userId, string name, GamesDb db, CancellationToken cancel) =>
        {
            if (OwnRecord(http, userId, name) is { } refused) return refused;
            var (meta, _) = await db.ReadRecordAsync(Me(http).Id, name, withData: false, cancel);
            return Results.Json(new RecordReply(name, meta.Version, Millis(meta.Modified), CommitId: meta.CommitId, RecentCommitIds: meta.RecentCommitIds), Wire.Json);
        });

        signedIn.MapGet("/players/{userId}/saves/{name}/data", async (HttpContext http, string userId, string name, GamesDb db, CancellationToken cancel) =>
        {
            if (OwnRecord(http, userId, name) is { } refused) return refused;
            var (meta, data) = await db.ReadRecordDataAsync(Me(http).Id, name, cancel);
            // The array goes back to the pool once the answer is sent.
            http.Response.RegisterForDispose(data);
            // The memory is read while the result is being written, after this handler has
            // returned, so a using here would release it too early.
            return Results.Json(new RecordDataReply(name, meta.Version, Millis(meta.Modified), data.Memory, meta.CommitId, meta.RecentCommitIds), ServerJson.All);
        });

        signedIn.MapPut("/players/{userId}/saves/{name}", async (HttpContext http, string userId, string name, GamesDb db, StoreLimits store, CancellationToken cancel) =>
        {
            if (OwnRecord(http, userId, name) is { } refused) return refused;
            var (body, problem) = await ReadBody<CommitRequest>(http);
            if (problem is not null) return problem;
            // Version 0 and an empty data array both pass this check; only missing data or a
            // negative version is refused.
            if (body!.Data is null || body.Version < 0) return Error(400, ErrorCodes.BadRequest, "A commit needs the data and the version it was read at.");
            if (body.Data.Length > Wire.MaxRecordBytes)
                return Error(413, ErrorCodes.TooLarge, $"A record holds at most {Wire.MaxRecordBytes} bytes.");
            // The commit id is optional, but one that is given must be well formed before it
            // reaches the database.
            if (body.CommitId is not null && !Wire.IsCommitId(body.CommitId))
                return Error(400, ErrorCodes.BadRequest, $"A commit id is 1 to {Wire.MaxCommitIdLength} of A-Z a-z 0-9 - _");
            var me = Me(http);
            var (committed, current, wouldTake, repeated) =
                await db.CommitRecordAsync(me.Id, name, body.Version, body.Data, body.CommitId, store.PlayerBytes, cancel);
            // Both refusals come back with committed null, and wouldTake above zero marks the
            // quota one. This test must stay ahead of the next, which would otherwise report it as
            // a stale version.
            if (committed is null && wouldTake > 0)
            {
                app.Logger.LogWarning("Commit of {Record} by {UserId} refused: {Bytes} bytes of saved games, {Cap} allowed", name, me.UserId, wouldTake, store.PlayerBytes);
                return Error(413, ErrorCodes.OverQuota,
                    $"Your saved games would take {wouldTake} bytes; one player may keep {store.PlayerBytes}. Nothing was changed.");
            }
            // A commit read at version 3 when the record is at 5 gets a 409 carrying 5, and the
            // client has to read again.
            if (committed is null)
            {
                app.Logger.LogInformation("Stale commit of {Record} by {UserId}: read {Read}, now {Current}", name, me.UserId, body.Version, current);
                return Results.Json(new ErrorReply(ErrorCodes.StaleVersion,
                    $"The record is at version {current}, not {body.Version}: read it again before committing.", current), Wire.Json, statusCode: 409);
            }
            // A repeat is no error: it adds a log line, then gets the success reply with the
            // version that commit stored, say 4, even if the record has since reached 6.
            if (repeated)
                app.Logger.LogInformation("Commit {CommitId} of {Record} by {UserId} came again; it stored version {Version}, the record is at {Current}",
                    body.CommitId, name, me.UserId, committed.Version, current);
            return Results.Json(new RecordReply(name, committed.Version, Millis(committed.Modified), CommitId: committed.CommitId,
                CurrentVersion: committed.Current), Wire.Json);
        });
    }
}
