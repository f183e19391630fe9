using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

// The JSON the games server and RemoteGamesService exchange; the server uses these same types,
// so the two sides cannot drift apart. Times are Unix milliseconds; byte arrays travel as base64.
namespace NitroLanes.Protocol;

public static class Wire
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // The wire types from their generated serialisers; anything else (a client's own file, say) by reflection.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(WireJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>The largest saved-game record, as on the local store.</summary>
    public const int MaxRecordBytes = 3 * 1024 * 1024;

    /// <summary>A request body may hold one whole record in base64 plus its envelope, and nothing bigger.</summary>
    public const long MaxBodyBytes = 4 * 1024 * 1024 + 64 * 1024;

    public const int MaxRecordNameLength = 100;
    public const int MaxBoardIdLength = 200;
    public const int MaxRowCount = 100;
    public const int MaxProfileIds = 200;
    public const long MaxScore = 1_000_000_000_000;

    public static bool IsRecordName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxRecordNameLength
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~');

    public static bool IsBoardId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxBoardIdLength && !id.Any(char.IsControl);

    /// <summary>Room for a GUID in any of its usual spellings, or 16 to 48 random bytes in base64url.</summary>
    public const int MaxCommitIdLength = 64;

    /// <summary>At most this many recent commit ids come with a record (the server keeps as many).</summary>
    public const int MaxRecentCommitIds = 32;

    /// <summary>A commit id as a client makes it: 1 to 64 of A-Z a-z 0-9 - _ (a GUID, or base64url without padding).</summary>
    public static bool IsCommitId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MaxCommitIdLength
        && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A fresh commit id: 16 random bytes in base64url, 22 characters.</summary>
    public static string NewCommitId() =>
        System.Buffers.Text.Base64Url.EncodeToString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
}

public sealed record NewPlayerRequest(string? Name);

public sealed record RenameRequest(string? Name);

/// <summary>Who a token belongs to. <see cref="Token"/> is set only when the player is created.</summary>
public sealed record PlayerReply(string UserId, string Name, string? Token = null);

/// <summary>
/// A record's version and time, with its data when asked. <see cref="CommitId"/> is the id of the commit that
/// stored this version (null when it came without one), so a client unsure whether its commit landed can tell;
/// <see cref="RecentCommitIds"/> (reads only) the ids of its latest commits, newest first, at most
/// <see cref="Wire.MaxRecentCommitIds"/>, so it can tell also when another copy committed on top since.
/// A commit answered again after others came on top is answered with the version it stored and
/// <see cref="CurrentVersion"/>, the version now (absent otherwise): the client must open the record again.
/// </summary>
public sealed record RecordReply(
    string Name, long Version, long? ModifiedMs, byte[]? Data = null, string? CommitId = null,
    IReadOnlyList<string>? RecentCommitIds = null, long? CurrentVersion = null);

/// <summary>
/// A commit: the new data and the version the client last read (0 for a record never written).
/// <see cref="CommitId"/>, when given, names this commit: sent again after a lost answer, a commit whose id
/// is among the record's latest <see cref="Wire.MaxRecentCommitIds"/> is answered as stored and stored only once.
/// </summary>
public sealed record CommitRequest(long Version, byte[]? Data, string? CommitId = null);

public sealed record ScoreRequest(long Score);

/// <summary>
/// A score post (POST v1/scores). A board that takes only re-run distances (the survival distance board)
/// needs <see cref="Replay"/>, the recorded run up to the moment of the post; the server plays it again and
/// stores the distance it comes to, never <see cref="Score"/> itself, which is only the least it must reach.
/// A post of 0 claims nothing and needs no replay.
/// </summary>
public sealed record ScorePost(string Board, long Score, byte[]? Replay = null);

/// <summary><see cref="Distance"/>: what the post's replay came to when the server ran it (null when it had none).</summary>
public sealed record ScoreReply(long Best, long? Distance = null);

/// <summary>
/// A listed player's best run on a board (GET v1/boards/{board}/players/{userId}/replay): the replay and the
/// distance the server's re-run of it came to. 404 not_found when the player has none kept.
/// </summary>
public sealed record ReplayReply(string UserId, long Distance, byte[] Replay);

public sealed record EntryReply(string UserId, int Rank, long Value);

public sealed record PageReply(IReadOnlyList<EntryReply> Scores, long ApproximateCount, EntryReply? PlayerScore, string? NextPageToken);

public sealed record MineReply(EntryReply? Entry);

public sealed record ProfilesRequest(IReadOnlyList<string?>? UserIds);

public sealed record ProfileReply(string UserId, string Name);

public sealed record ProfilesReply(IReadOnlyList<ProfileReply> Profiles);

/// <summary>Every refusal: a short code for programs, a sentence for people.</summary>
public sealed record ErrorReply(string Error, string Message, long? CurrentVersion = null);

/// <summary>The error codes the client acts on.</summary>
public static class ErrorCodes
{
    public const string StaleVersion = "stale_version";
    public const string Unauthorized = "unauthorized";
    public const string Forbidden = "forbidden";
    /// <summary>The server's operator banned this player: every call with their token is refused until they are unbanned.</summary>
    public const string Banned = "banned";
    public const string TooLarge = "too_large";
    /// <summary>The player's saved games would take more room than the server gives one player; nothing was changed.</summary>
    public const string OverQuota = "over_quota";
    public const string BadRequest = "bad_request";
    /// <summary>The body is not JSON in UTF-8.</summary>
    public const string UnsupportedMediaType = "unsupported_media_type";
    /// <summary>A page token from a walk too old (or too odd) to follow; the board starts again from the top.</summary>
    public const string PageExpired = "page_expired";
    public const string RateLimited = "rate_limited";
    public const string NotFound = "not_found";
    /// <summary>The board takes a distance only with the replay of the run that reached it; an older game sends none.</summary>
    public const string ReplayRequired = "replay_required";
    /// <summary>The replay cannot be read, or holds what the game could not have recorded (a frame time, a power-up, a wallet).</summary>
    public const string ReplayInvalid = "replay_invalid";
    /// <summary>The replay, played again, does not reach the distance posted with it.</summary>
    public const string DistanceNotReached = "distance_not_reached";
    /// <summary>The replay is longer than the server plays within its time for one.</summary>
    public const string ReplayTooLong = "replay_too_long";
    /// <summary>Every replay checker is busy; try again after the Retry-After seconds.</summary>
    public const string Busy = "busy";
    public const string Internal = "internal";
}
