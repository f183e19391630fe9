using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace NitroLanes.Server;

/// <summary>
/// Who a token belongs to, remembered so a busy player's requests do not each cost a lookup. Bounded by a
/// memory budget; when full, a new entry takes the place of the oldest (a clock of slots: an entry read since
/// the hand last passed it gets one more turn). No operation takes a lock shared by the others: a read is one
/// dictionary lookup, a miss's insert an interlocked step of the clock hand.
/// <para>
/// Every server listens for changes of players (<see cref="PlayerChanges"/>) and forgets the player named;
/// while that works an entry lives <see cref="ListeningLifetime"/>, otherwise <see cref="Lifetime"/>, so a
/// change made through another server still shows here within that.
/// </para>
/// </summary>
internal sealed class PlayerCache
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);

    /// <summary>
    /// While changes are heard, an entry would be right for ever; it still lapses, so a change made by hand in
    /// the database without a notification shows within minutes.
    /// </summary>
    public static readonly TimeSpan ListeningLifetime = TimeSpan.FromMinutes(5);

    /// <summary>
    /// About what one entry takes: its dictionary nodes, the entry, the player record and three strings
    /// (a 43-character token, a 32-character user id, a name), measured on .NET 10 x64 and rounded up.
    /// </summary>
    public const int EntryBytes = 640;

    public const long MinBudgetBytes = 1L << 20;
    public const long MaxBudgetBytes = 64L << 30;

    /// <summary>How many read entries the hand passes over, at most, before it takes one anyway.</summary>
    private const int MaxSecondChances = 64;

    private readonly ConcurrentDictionary<string, Entry> _byToken;
    private readonly ConcurrentDictionary<long, Entry> _byPlayer;
    // The clock's slots, in chunks made as the hand first reaches them: a server with few players takes little.
    private const int ChunkBits = 13;
    private readonly Entry?[]?[] _chunks;
    private readonly TimeProvider _clock;
    private long _hand = -1;
    private int _count;
    private long _changes;
    private volatile bool _listening;
    private readonly Counter<long>? _misses;
    private readonly Counter<long>? _evictions;

    /// <summary>The meter of the cache's counts, for an operator sizing <c>--player-cache-mb</c>.</summary>
    public const string MeterName = "NitroLanes.Server.PlayerCache";

    public PlayerCache(long budgetBytes, IMeterFactory? meters = null) : this(CapacityFor(budgetBytes), TimeProvider.System, meters) { }

    internal PlayerCache(int capacity, TimeProvider clock, IMeterFactory? meters = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        _clock = clock;
        _chunks = new Entry?[]?[(capacity + (1 << ChunkBits) - 1) >> ChunkBits];
        int initial = Math.Min(capacity, 4096);
        _byToken = new ConcurrentDictionary<string, Entry>(Environment.ProcessorCount, initial, StringComparer.Ordinal);
        _byPlayer = new ConcurrentDictionary<long, Entry>(Environment.ProcessorCount, initial);
        if (meters is null) return;
        // Misses and evictions only, both off the path of a hit: hits are the signed-in requests less the misses.
        var meter = meters.Create(MeterName);
        _misses = meter.CreateCounter<long>("nitrolanes.player_cache.misses", "{lookup}", "Token lookups the cache could not answer (each read from the database)");
        _evictions = meter.CreateCounter<long>("nitrolanes.player_cache.evictions", "{player}", "Players dropped to make room for others");
        meter.CreateObservableUpDownCounter("nitrolanes.player_cache.entries", () => Count, "{player}", "Players remembered");
        meter.CreateObservableUpDownCounter("nitrolanes.player_cache.capacity", () => Capacity, "{player}", "Players that fit in the budget");
    }

    /// <summary>How many players fit.</summary>
    public int Capacity { get; }

    /// <summary>Players remembered now.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>What the two indexes hold (for the tests: both must stay within <see cref="Capacity"/>).</summary>
    internal (int Tokens, int Players) Indexed => (_byToken.Count, _byPlayer.Count);

    public static int CapacityFor(long budgetBytes) =>
        (int)Math.Clamp(budgetBytes / EntryBytes, 1, Array.MaxLength);

    /// <summary>
    /// The budget when the operator gives none: a sixteenth of the memory the process may use, from 16 MB
    /// to 1 GB (a million players take about 640 MB).
    /// </summary>
    public static long DefaultBudgetBytes()
    {
        long available = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return Math.Clamp(available / 16, 16L << 20, 1L << 30);
    }

    /// <summary>The budget from <c>--player-cache-mb</c> (megabytes), or <see cref="DefaultBudgetBytes"/>.</summary>
    public static long BudgetFrom(IConfiguration config) =>
        Settings.Long(config, "player-cache-mb", DefaultBudgetBytes() >> 20, min: MinBudgetBytes >> 20, max: MaxBudgetBytes >> 20) << 20;

    /// <summary>True while changes made through other servers are heard (entries then live longer).</summary>
    public bool Listening
    {
        get => _listening;
        set => _listening = value;
    }

    /// <summary>
    /// Taken before a lookup and given to <see cref="Put(string, Player, long)"/>: a player forgotten in
    /// between is not remembered from a lookup that may have read them before the change.
    /// </summary>
    public long Stamp => Interlocked.Read(ref _changes);

    public bool TryGet(string token, out Player player)
    {
        if (_byToken.TryGetValue(token, out var entry))
        {
            var held = entry.Held;
            if (_clock.GetTimestamp() < held.Until)
            {
                if (!entry.Read) entry.Read = true; // written once per turn of the hand, not per read
                player = held.Player;
                return true;
            }
        }
        _misses?.Add(1);
        player = null!;
        return false;
    }

    /// <summary>Remembers what a lookup begun at <paramref name="stamp"/> found, unless a player was forgotten since.</summary>
    public void Put(string token, Player player, long stamp)
    {
        if (Stamp != stamp) return; // the next request looks again
        var entry = Remember(token, player);
        // Forgotten between the check and the write: undone, as if the check had seen it.
        if (Stamp != stamp) Remove(entry);
    }

    /// <summary>Remembers a player known to be current (the answer of the change just made).</summary>
    public void Put(string token, Player player) => Remember(token, player);

    private Entry Remember(string token, Player player)
    {
        var held = new Held(player, _clock.GetTimestamp() + (long)((_listening ? ListeningLifetime : Lifetime).TotalSeconds * _clock.TimestampFrequency));
        if (_byToken.TryGetValue(token, out var known) && !known.Gone)
        {
            known.Held = held;
            IndexByPlayer(known);
            return known;
        }
        var entry = new Entry(token, held);
        if (!_byToken.TryAdd(token, entry))
        {
            if (_byToken.TryGetValue(token, out known)) { known.Held = held; IndexByPlayer(known); return known; }
            return entry;
        }
        Interlocked.Increment(ref _count);
        IndexByPlayer(entry);
        TakeSlot(entry);
        return entry;
    }

    /// <summary>Drops whatever is remembered of the player (renamed, banned, deleted or given a new token).</summary>
    public void Forget(long playerId)
    {
        Interlocked.Increment(ref _changes);
        if (_byPlayer.TryRemove(playerId, out var entry)) Remove(entry);
    }

    /// <summary>Drops everyone: changes may have been missed.</summary>
    public void Clear()
    {
        Interlocked.Increment(ref _changes);
        foreach (var (_, entry) in _byToken) Remove(entry);
    }

    /// <summary>A player has one token at a time: the entry of an older token of theirs goes when a new one comes.</summary>
    private void IndexByPlayer(Entry entry)
    {
        long id = entry.Held.Player.Id;
        while (true)
        {
            if (_byPlayer.TryGetValue(id, out var other))
            {
                if (other == entry) break;
                if (!_byPlayer.TryUpdate(id, entry, other)) continue;
                Remove(other);
                break;
            }
            if (_byPlayer.TryAdd(id, entry)) break;
        }
        // Evicted while being indexed: leave nothing behind under the id.
        if (entry.Gone) _byPlayer.TryRemove(new KeyValuePair<long, Entry>(id, entry));
    }

    /// <summary>The clock: the hand moves one slot per new entry and the entry there makes room, unless read since the last turn.</summary>
    private void TakeSlot(Entry entry)
    {
        for (int passed = 0; ; passed++)
        {
            ref var slot = ref Slot((long)((ulong)Interlocked.Increment(ref _hand) % (ulong)Capacity));
            var there = Volatile.Read(ref slot);
            if (there is { Gone: false, Read: true } && passed < MaxSecondChances)
            {
                there.Read = false;
                continue;
            }
            if (Interlocked.CompareExchange(ref slot, entry, there) != there) continue; // another insert took it first
            if (there is null) return;
            if (!there.Gone) _evictions?.Add(1);
            Remove(there);
            return;
        }
    }

    private ref Entry? Slot(long index)
    {
        ref var chunk = ref _chunks[index >> ChunkBits];
        if (Volatile.Read(ref chunk) is null)
        {
            int size = (int)Math.Min(1L << ChunkBits, Capacity - (index >> ChunkBits << ChunkBits));
            Interlocked.CompareExchange(ref chunk, new Entry?[size], null);
        }
        return ref chunk![index & ((1 << ChunkBits) - 1)];
    }

    private void Remove(Entry entry)
    {
        entry.Gone = true;
        if (_byToken.TryRemove(new KeyValuePair<string, Entry>(entry.Token, entry)))
            Interlocked.Decrement(ref _count);
        _byPlayer.TryRemove(new KeyValuePair<long, Entry>(entry.Held.Player.Id, entry));
    }

    /// <summary>The player and until when they are believed, replaced whole so a reader never sees half of an update.</summary>
    private sealed record Held(Player Player, long Until);

    private sealed class Entry(string token, Held held)
    {
        public readonly string Token = token;
        private Held _held = held;
        public Held Held { get => Volatile.Read(ref _held); set => Volatile.Write(ref _held, value); }
        public volatile bool Read;
        public volatile bool Gone;
    }
}
