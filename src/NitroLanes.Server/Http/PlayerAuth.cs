using NitroLanes.Protocol;
using static NitroLanes.Server.Replies;

namespace NitroLanes.Server;

/// <summary>Who is asking, and whether they may: the token check every signed-in call passes, and the names a call may touch.</summary>
internal static class PlayerAuth
{
    private const string PlayerItem = "nitrolanes.player";

    /// <summary>Null for a leaderboard this server keeps; otherwise the refusal.</summary>
    internal static IResult? UnknownBoard(HttpContext http, string? board)
    {
        if (!Wire.IsBoardId(board)) return Error(400, ErrorCodes.BadRequest, "Unknown leaderboard id.");
        if (!http.RequestServices.GetRequiredService<StoreLimits>().IsBoard(board!))
            return Error(404, ErrorCodes.NotFound, "This server keeps no leaderboard with that id.");
        return null;
    }

    internal static async ValueTask<object?> RequirePlayer(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        string? token = PlayerTokens.FromHeader(http.Request.Headers.Authorization);
        if (token is null) return Error(401, ErrorCodes.Unauthorized, "Sign in first: send \"Authorization: Bearer <token>\".");
        var cache = http.RequestServices.GetRequiredService<PlayerCache>();
        if (!cache.TryGet(token, out var player))
        {
            // Taken before the read: a change heard while it runs keeps its answer out of the cache.
            long stamp = cache.Stamp;
            var db = http.RequestServices.GetRequiredService<GamesDb>();
            var found = await db.FindByTokenAsync(token, http.RequestAborted);
            if (found is null) return Error(401, ErrorCodes.Unauthorized, "That token belongs to no player.");
            cache.Put(token, player = found, stamp);
        }
        if (player.Banned)
            return Error(403, ErrorCodes.Banned, "This player is banned from this server; its operator can say why.");
        http.Items[PlayerItem] = player;
        return await next(context);
    }

    internal static Player Me(HttpContext http) => (Player)http.Items[PlayerItem]!;

    /// <summary>A player reaches only their own records.</summary>
    internal static IResult? OwnRecord(HttpContext http, string userId, string name)
    {
        if (!string.Equals(userId, Me(http).UserId, StringComparison.Ordinal))
            return Error(403, ErrorCodes.Forbidden, "Those are another player's records.");
        if (!Wire.IsRecordName(name))
            return Error(400, ErrorCodes.BadRequest, $"A record name is 1 to {Wire.MaxRecordNameLength} of A-Z a-z 0-9 - . _ ~");
        var store = http.RequestServices.GetRequiredService<StoreLimits>();
        if (!store.IsRecord(name))
            return Error(404, ErrorCodes.NotFound, $"This server keeps no saved game named \"{name}\"; it keeps {store.Records}.");
        return null;
    }
}
