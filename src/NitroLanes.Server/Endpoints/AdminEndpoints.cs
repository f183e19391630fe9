using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration.CommandLine;
using NitroLanes.Protocol;
using static NitroLanes.Server.Replies;

namespace NitroLanes.Server;

/// <summary>
/// The operator's key for the admin API: read from the file <c>Admin:KeyFile</c> names, or from
/// <c>Admin:Key</c> (the environment's <c>Admin__Key</c>). None set: no admin API at all. Only its hash is
/// kept; a request's key is hashed too and the two compared in constant time.
/// </summary>
internal sealed class AdminKey
{
    /// <summary>Long enough that guessing is hopeless (<c>openssl rand -base64 32</c> gives 44).</summary>
    public const int MinLength = 32;

    private readonly byte[] _hash;

    private AdminKey(string key)
    {
        _hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        // What the audit and the log name the key by: a fingerprint apart from the hash compared.
        Id = "key-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("nitrolanes admin key id\n" + key)))[..12];
    }

    public string Id { get; }

    public bool Matches(string? given) =>
        given is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _hash);

    /// <summary>The key configured, or null when none is (the admin API is then off).</summary>
    public static AdminKey? Read(IConfiguration config)
    {
        string? file = config["Admin:KeyFile"] is { Length: > 0 } f ? f : null;
        string? inline = config["Admin:Key"] is { Length: > 0 } k ? k : null;
        // A key on the command line is readable by every user of the machine (ps, /proc).
        if (config is IConfigurationRoot root && root.Providers.Any(p => p is CommandLineConfigurationProvider && p.TryGet("Admin:Key", out _)))
            throw new ServerSetupException("the admin key may not be given on the command line: put it in a file (--Admin:KeyFile) or the Admin__Key environment variable.");
        if (file is not null && inline is not null)
            throw new ServerSetupException("give the admin key once: Admin:KeyFile or Admin__Key, not both.");
        string? key = inline;
        if (file is not null)
        {
            try
            {
                key = File.ReadAllText(file).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new ServerSetupException($"the admin key file {file} cannot be read: {e.Message}");
            }
        }
        if (key is null) return null;
        if (key.Length < MinLength)
            throw new ServerSetupException($"the admin key needs at least {MinLength} characters (make one with: openssl rand -base64 32).");
        return new AdminKey(key);
    }
}

/// <summary>
/// The admin API under /admin/v1, behind the operator's key (a player's token opens nothing here): ban and
/// unban, delete a player, remove one score, export a player's data, give a player a new token, read the
/// audit. Not mapped at all without a key. Each action is written to the audit table.
/// </summary>
internal static class AdminEndpoints
{
    public const int MaxReasonLength = 500;
    public const int MaxAuditRows = 1000;

    public static void Map(WebApplication app, AdminKey? key)
    {
        if (key is null) return;
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("NitroLanes.Server.Admin");
        var admin = app.MapGroup("/admin/v1").AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            // Exports and new tokens are nobody's to keep on the way.
            http.Response.Headers.CacheControl = "no-store";
            if (!key.Matches(PlayerTokens.FromHeader(http.Request.Headers.Authorization)))
            {
                // Never the key given: a typo of the real one is nearly the real one.
                log.LogWarning("Admin request refused (no key or a wrong one) from {Client}: {Method} {Path}",
                    http.Connection.RemoteIpAddress?.ToString(), http.Request.Method, http.Request.Path);
                http.Response.Headers.WWWAuthenticate = "Bearer realm=\"admin\"";
                return Error(401, ErrorCodes.Unauthorized, "The admin API needs the operator's key: \"Authorization: Bearer <admin key>\".");
            }
            return await next(context);
        });

        admin.MapPost("/players/{userId}/ban", async (HttpContext http, string userId, GamesDb db, PlayerCache cache, CancellationToken cancel) =>
        {
            if (BadUserId(userId) is { } bad) return bad;
            var (reason, problem) = await Reason(http);
            if (problem is not null) return problem;
            return Done(http, log, cache, key, "ban", await db.BanAsync(userId, reason, Caller(http, key), cancel));
        });

        admin.MapPost("/players/{userId}/unban", async (HttpContext http, string userId, GamesDb db, PlayerCache cache, CancellationToken cancel) =>
            BadUserId(userId) ?? Done(http, log, cache, key, "unban", await db.UnbanAsync(userId, Caller(http, key), cancel)));

        admin.MapDelete("/players/{userId}", async (HttpContext http, string userId, GamesDb db, PlayerCache cache, CancellationToken cancel) =>
            BadUserId(userId) ?? Done(http, log, cache, key, "delete", await db.DeletePlayerAsync(userId, Caller(http, key), cancel)));

        admin.MapDelete("/players/{userId}/scores/{board}", async (HttpContext http, string userId, string board, GamesDb db, PlayerCache cache, CancellationToken cancel) =>
        {
            if (BadUserId(userId) is { } bad) return bad;
            if (!Wire.IsBoardId(board)) return Error(400, ErrorCodes.BadRequest, "That is not a leaderboard id.");
            var outcome = await db.RemoveScoreAsync(userId, board, Caller(http, key), cancel);
            if (outcome is { Done: false })
                return Error(404, ErrorCodes.NotFound, $"Player {userId} has no score on {board}.");
            return Done(http, log, cache, key, "remove-score", outcome);
        });

        admin.MapPost("/players/{userId}/token", async (HttpContext http, string userId, GamesDb db, PlayerCache cache, CancellationToken cancel) =>
            BadUserId(userId) ?? Done(http, log, cache, key, "revoke", await db.RevokeTokenAsync(userId, Caller(http, key), cancel)));

        admin.MapGet("/players/{userId}/export", async (HttpContext http, string userId, GamesDb db, CancellationToken cancel) =>
        {
            if (BadUserId(userId) is { } bad) return bad;
            var export = await db.ExportPlayerAsync(userId, Caller(http, key), cancel);
            if (export is null) return NoPlayer(userId);
            log.LogInformation("Admin {KeyId} exported player {UserId}", key.Id, userId);
            return Results.Text(export.ToJsonString(), "application/json", Encoding.UTF8);
        });

        admin.MapGet("/audit", async (string? userId, int? limit, GamesDb db, CancellationToken cancel) =>
        {
            if (userId is not null && BadUserId(userId) is { } bad) return bad;
            int rows = limit ?? 100;
            if (rows is < 1 or > MaxAuditRows) return Error(400, ErrorCodes.BadRequest, $"Ask for 1 to {MaxAuditRows} audit rows.");
            var list = GamesDb.AuditJson(await db.AuditAsync(userId, rows, cancel));
            return Results.Text(new JsonObject { ["audit"] = list }.ToJsonString(), "application/json", Encoding.UTF8);
        });
    }

    private static AdminCaller Caller(HttpContext http, AdminKey key) => new(key.Id, http.Connection.RemoteIpAddress);

    private static IResult? BadUserId(string userId) =>
        userId.Length is 0 or > 64 ? Error(400, ErrorCodes.BadRequest, "That is not a user id.") : null;

    private static IResult NoPlayer(string userId) => Error(404, ErrorCodes.NotFound, $"No player {userId} on this server.");

    /// <summary>The optional body of a ban: {"reason": "..."}.</summary>
    private static async Task<(string? Reason, IResult? Problem)> Reason(HttpContext http)
    {
        if (http.Request.ContentLength is 0 || (http.Request.ContentLength is null && http.Request.ContentType is null)) return (null, null);
        var (body, problem) = await ReadBody<BanBody>(http);
        if (problem is not null) return (null, problem);
        string? reason = body!.Reason?.Trim();
        if (reason is { Length: > MaxReasonLength }) return (null, Error(400, ErrorCodes.BadRequest, $"A reason is at most {MaxReasonLength} characters."));
        return (reason is { Length: > 0 } ? reason : null, null);
    }

    private sealed record BanBody(string? Reason);

    /// <summary>The answer to an action: what it did (the audit row's details), and the new token once for a revoke.</summary>
    private static IResult Done(HttpContext http, ILogger log, PlayerCache cache, AdminKey key, string action, AdminOutcome? outcome)
    {
        if (outcome is null) return NoPlayer(http.GetRouteValue("userId") as string ?? "");
        // The other servers forget the player when the notice sent with the change reaches them; this one now.
        cache.Forget(outcome.PlayerId);
        // A ban or a removal may take rows off a kept first page.
        http.RequestServices.GetRequiredService<TopPages>().Clear();
        log.LogInformation("Admin {KeyId} did {Action} to player {UserId}", key.Id, action, outcome.UserId);
        var reply = new JsonObject
        {
            ["userId"] = outcome.UserId,
            ["action"] = action,
            ["details"] = outcome.Details.DeepClone(),
        };
        if (outcome.NewToken is { } token) reply["token"] = token;
        return Results.Text(reply.ToJsonString(), "application/json", Encoding.UTF8);
    }
}
