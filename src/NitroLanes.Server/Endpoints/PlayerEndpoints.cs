/*
 * Registers the routes that create a player, confirm a session, rename the signed-in player and
 * look up profiles by user id. Creation is mapped on the app itself, as a new caller has no token
 * yet; the others hang on the signed-in group, where session and rename take the player from Me.
 * Handlers that read a body return ReadBody's problem first and treat the body as non-null after
 * that.
 */
using NitroLanes.Protocol;
using static NitroLanes.Server.Replies;
using static NitroLanes.Server.PlayerAuth;

namespace NitroLanes.Server;

/// <summary>Players: creating one, the session check, a rename, and other players' names for a board page.</summary>
internal static class PlayerEndpoints
{
    public static void Map(WebApplication app, RouteGroupBuilder signedIn)
    {
        app.MapPost("/v1/players", async (HttpContext http, GamesDb db, CancellationToken cancel) =>
        {
            var (body, problem) = await ReadBody<NewPlayerRequest>(http);
            if (problem is not null) return problem;
            if (!PlayerName.TryNormalize(body!.Name, out string name, out string? rule)) return Error(400, ErrorCodes.BadRequest, rule!);
            var (player, token) = await db.CreatePlayerAsync(name, cancel);
            app.Logger.LogInformation("Player {UserId} created", player.UserId);
            return Results.Json(new PlayerReply(player.UserId, player.Name, token), Wire.Json, statusCode: 201);
        });

        signedIn.MapPost("/session", (HttpContext http) =>
        {
            var me = Me(http);
            return Results.Json(new PlayerReply(me.UserId, me.Name), Wire.Json);
        });

        signedIn.MapPut("/me/name", async (HttpContext http, GamesDb db, PlayerCache cache, CancellationToken cancel) =>
        {
            var (body, problem) = await ReadBody<RenameRequest>(http);
            if (problem is not null) return problem;
            if (!PlayerName.TryNormalize(body!.Name, out string name, out string? rule)) return Error(400, ErrorCodes.BadRequest, rule!);
            var renamed = await db.RenameAsync(Me(http), name, cancel);
            // Stores the renamed player under the caller's token, so a later cache lookup by it
            // finds the new name, not the old.
            if (PlayerTokens.FromHeader(http.Request.Headers.Authorization) is { } token) cache.Put(token, renamed);
            return Results.Json(new PlayerReply(renamed.UserId, renamed.Name), Wire.Json);
        });

        signedIn.MapPost("/profiles", async (HttpContext http, GamesDb db, CancellationToken cancel) =>
        {
            var (body, problem) = await ReadBody<ProfilesRequest>(http);
            if (problem is not null) return problem;
            // An empty list passes. The count is taken before the filter below, so ids dropped
            // there still use up the limit.
            if (body!.UserIds is null || body.UserIds.Count > Wire.MaxProfileIds)
                return Error(400, ErrorCodes.BadRequest, $"Ask for 0 to {Wire.MaxProfileIds} user ids.");
            // Null, empty and over-long ids are dropped without an error: of "a", "" and null,
            // only "a" is looked up.
            var ids = body.UserIds.Where(id => id is { Length: > 0 and <= 64 }).Select(id => id!).ToArray();
            return Results.Json(new ProfilesReply(await db.ProfilesAsync(ids, cancel)), Wire.Json);
        });
    }
}
