using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace NitroLanes.Server;

/// <summary>
/// Player tokens: 32 random bytes, shown to the player once. The database keeps only their SHA-256:
/// a token is as long as a key, so a slow password hash would add nothing but cost per request.
/// </summary>
internal static class PlayerTokens
{
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static string NewUserId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The token of an "Authorization: Bearer ..." header, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string Prefix = "Bearer ";
        if (header is null || !header.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) return null;
        string token = header[Prefix.Length..].Trim();
        return token.Length is > 0 and <= 200 ? token : null;
    }
}

/// <summary>The key that signs page tokens, one for every server on the database (kept in it, made at first start).</summary>
internal sealed class PageTokenKey
{
    public byte[] Key { get; set; } = [];
}

/// <summary>
/// Where a leaderboard walk stands: the board, the moment the walk began (pages place every row where it
/// stood then), the last row's sort key, and its position and rank, so the next page's ranks follow on
/// without counting the rows above it. A null key means "from the top". <see cref="Lsn"/>: the WAL position
/// the first page was read at; a later page is read only where that much is replayed.
/// </summary>
internal sealed record PageCursor(string Board, long SinceUs, long? Score, long? AtUs, long? PlayerId, long Position, long Rank, long Lsn = 0)
{
    // The cursor, then a MAC of it under the servers' key: a token is only ever one a server made.
    private const string Prefix = "p2.";
    private const int MacBytes = 16;

    public string ToToken(byte[] key)
    {
        byte[] data = JsonSerializer.SerializeToUtf8Bytes(new Data(Board, SinceUs, Score, AtUs, PlayerId, Position, Rank, Lsn));
        return Prefix + Base64Url.EncodeToString(data) + "." + Base64Url.EncodeToString(Mac(key, data));
    }

    /// <summary>Null for anything that is not a token this server made (a damaged or altered one, the local store's).</summary>
    public static PageCursor? FromToken(string? token, byte[] key)
    {
        if (token is null || !token.StartsWith(Prefix, StringComparison.Ordinal) || token.Length > 1000) return null;
        int dot = token.IndexOf('.', Prefix.Length);
        if (dot < 0) return null;
        try
        {
            byte[] data = Base64Url.DecodeFromChars(token.AsSpan(Prefix.Length, dot - Prefix.Length));
            if (!CryptographicOperations.FixedTimeEquals(Base64Url.DecodeFromChars(token.AsSpan(dot + 1)), Mac(key, data))) return null;
            var d = JsonSerializer.Deserialize<Data>(data);
            if (d is null || !NitroLanes.Protocol.Wire.IsBoardId(d.B) || d.N < 0 || d.R < 0 || d.L < 0) return null;
            if (!IsTime(d.T) || (d.A is { } a && !IsTime(a))) return null;
            bool top = d.S is null && d.A is null && d.P is null && d.N == 0 && d.R == 0;
            bool after = d.S is not null && d.A is not null && d.P is not null && d.N > 0 && d.R is > 0 && d.R <= d.N;
            return top || after ? new PageCursor(d.B!, d.T, d.S, d.A, d.P, d.N, d.R, d.L) : null;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Whether the walk can still be followed at <paramref name="nowUtc"/>. Its moment must lie within the
    /// history's lifetime: an older walk would miss the players who improved (their old bests are pruned),
    /// and a made-up early moment would have one page compare the whole board with its history.
    /// A cursor from the top with no moment yet starts a new walk and is always fine.
    /// </summary>
    public bool IsFollowable(DateTime nowUtc, TimeSpan lifetime)
    {
        if (SinceUs == 0) return Score is null;
        long now = ToMicros(nowUtc);
        // A little slack for the database's clock running ahead of ours.
        long slack = (long)ClockSlack.TotalMicroseconds;
        return SinceUs >= now - (long)lifetime.TotalMicroseconds + slack && SinceUs <= now + slack;
    }

    private static readonly TimeSpan ClockSlack = TimeSpan.FromSeconds(30);

    private static byte[] Mac(byte[] key, byte[] data) => HMACSHA256.HashData(key, data)[..MacBytes];

    private static bool IsTime(long us) => us >= 0 && us <= MaxMicros;

    private static readonly long MaxMicros = (DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks) / 10;

    public static long ToMicros(DateTime utc) => (utc.Ticks - DateTime.UnixEpoch.Ticks) / 10;

    public static DateTime FromMicros(long us) => new(DateTime.UnixEpoch.Ticks + us * 10, DateTimeKind.Utc);

    private sealed record Data(string? B, long T, long? S, long? A, long? P, long N, long R, long L = 0);
}
