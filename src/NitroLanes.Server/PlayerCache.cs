using System.Collections.Concurrent;
using System.Diagnostics;

namespace NitroLanes.Server;

/// <summary>
/// Who a token belongs to, remembered for a short while so a busy player's requests do not each cost a
/// lookup. Ids never change; a name changed through another server shows here within <see cref="Lifetime"/>.
/// </summary>
internal sealed class PlayerCache
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);
    private const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<string, (Player Player, long Until)> _byToken = new(StringComparer.Ordinal);

    public bool TryGet(string token, out Player player)
    {
        if (_byToken.TryGetValue(token, out var entry) && Stopwatch.GetTimestamp() < entry.Until)
        {
            player = entry.Player;
            return true;
        }
        player = null!;
        return false;
    }

    /// <summary>Drops whatever is remembered of the player (renamed, banned, deleted or given a new token).</summary>
    public void Forget(long playerId)
    {
        foreach (var (token, entry) in _byToken)
            if (entry.Player.Id == playerId) _byToken.TryRemove(token, out _);
    }

    public void Put(string token, Player player)
    {
        if (_byToken.Count >= MaxEntries) _byToken.Clear(); // crude, but bounded; the database still knows everyone
        _byToken[token] = (player, Stopwatch.GetTimestamp() + (long)(Lifetime.TotalSeconds * Stopwatch.Frequency));
    }
}
