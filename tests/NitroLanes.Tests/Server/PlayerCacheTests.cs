/*
 * Exercises PlayerCache, which finds a Player by session token and holds a bounded number of them,
 * with no server or database behind it. Time comes from a StepClock that moves only on Advance, so
 * lifetimes are tested without waiting. Filled puts players in the order given, and Held then asks
 * through TryGet which can still be found. Such a read can itself earn an entry another turn, so
 * Held comes after the puts being judged. Count and both numbers of Indexed must agree whenever no
 * other thread is at work.
 */
using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;
using NitroLanes.Server;

namespace NitroLanes.Tests.Server;

public sealed class PlayerCacheTests
{
    private sealed class StepClock : TimeProvider
    {
        private long _now = 1_000_000;
        /// <summary>
        /// A tick is one millisecond, so Advance can add TotalMilliseconds unscaled: 29 seconds
        /// moves the clock by 29,000.
        /// </summary>
        public override long TimestampFrequency => 1000;
        public override long GetTimestamp() => Interlocked.Read(ref _now);
        public void Advance(TimeSpan by) => Interlocked.Add(ref _now, (long)by.TotalMilliseconds);
    }

    private static Player PlayerOf(long id) => new(id, $"user-{id}", $"Name {id}");

    private static string TokenOf(long id) => $"token-{id}";

    /// <summary>
    /// The first id given is the oldest entry. The clock stays out of the caller's reach, so
    /// nothing lapses in a cache made here.
    /// </summary>
    private static PlayerCache Filled(int capacity, params long[] ids)
    {
        var cache = new PlayerCache(capacity, new StepClock());
        foreach (long id in ids) cache.Put(TokenOf(id), PlayerOf(id));
        return cache;
    }

    /// <summary>
    /// An id counts only if its token leads to the player with that id. The result keeps the order
    /// of the ids passed in, so it can be compared with a plain list.
    /// </summary>
    private static long[] Held(PlayerCache cache, IEnumerable<long> ids) =>
        ids.Where(id => cache.TryGet(TokenOf(id), out var p) && p.Id == id).ToArray();

    [Theory]
    [InlineData(8, 4)]
    [InlineData(20_000, 5_000)] // across the clock's chunks, the last one part-filled
    public void Past_its_size_the_oldest_go_and_never_everyone(int capacity, int more)
    {
        var ids = Enumerable.Range(1, capacity + more).Select(i => (long)i).ToArray();
        var cache = Filled(capacity, ids);
        Assert.Equal(capacity, cache.Count);
        // With capacity 8 and 4 more, ids 1 to 12 go in and 5 to 12 must remain.
        Assert.Equal(ids[more..], Held(cache, ids));
        // Evicted entries have to leave both the token index and the player index, or one would
        // outgrow the capacity.
        Assert.Equal((capacity, capacity), cache.Indexed);
    }

    [Fact]
    public void An_entry_read_since_the_hand_passed_gets_another_turn()
    {
        var cache = Filled(4, 1, 2, 3, 4);
        // Reading 1 and 2 spares them: putting 5 passes over both and drops 3, then putting 6
        // drops 4. Unread, 1 and 2 would have been the oldest and gone first.
        Assert.True(cache.TryGet(TokenOf(1), out _));
        Assert.True(cache.TryGet(TokenOf(2), out _));
        cache.Put(TokenOf(5), PlayerOf(5));
        cache.Put(TokenOf(6), PlayerOf(6));
        Assert.Equal([1L, 2, 5, 6], Held(cache, [1, 2, 3, 4, 5, 6]));
        Assert.Equal(4, cache.Count);
    }

    [Fact]
    public void Forget_drops_that_player_alone()
    {
        var cache = Filled(16, 1, 2, 3);
        cache.Forget(2);
        // Nobody has id 99, so this must change neither the count nor the indexes.
        cache.Forget(99);
        Assert.Equal([1L, 3], Held(cache, [1, 2, 3]));
        Assert.Equal(2, cache.Count);
        Assert.Equal((2, 2), cache.Indexed);
    }

    [Fact]
    public void A_new_token_of_a_player_replaces_the_old_one_and_forget_drops_it()
    {
        var cache = Filled(16, 1);
        cache.Put("newer", PlayerOf(1));
        // A player has one token at a time, so putting the newer one must end the old.
        Assert.False(cache.TryGet(TokenOf(1), out _));
        Assert.True(cache.TryGet("newer", out var p) && p.Id == 1);
        cache.Forget(1);
        Assert.False(cache.TryGet("newer", out _));
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Put_again_replaces_the_player_in_place()
    {
        var cache = Filled(2, 1, 2);
        // The cache is full at 2, so a second slot taken for the same token would push a player
        // out or raise the count.
        cache.Put(TokenOf(1), PlayerOf(1) with { Name = "Renamed" });
        Assert.True(cache.TryGet(TokenOf(1), out var p));
        Assert.Equal("Renamed", p.Name);
        Assert.Equal([1L, 2], Held(cache, [1, 2]));
        Assert.Equal(2, cache.Count);
    }

    /// <summary>
    /// The rows bracket the lifetime: between 29 and 31 seconds when not listening, between 299 and
    /// 301 when listening.
    /// </summary>
    [Theory]
    [InlineData(false, 29, true)]
    [InlineData(false, 31, false)]
    [InlineData(true, 31, true)]
    [InlineData(true, 299, true)]
    [InlineData(true, 301, false)]
    public void Entries_lapse_after_their_lifetime(bool listening, int seconds, bool held)
    {
        var clock = new StepClock();
        var cache = new PlayerCache(4, clock) { Listening = listening };
        cache.Put(TokenOf(1), PlayerOf(1));
        clock.Advance(TimeSpan.FromSeconds(seconds));
        Assert.Equal(held, cache.TryGet(TokenOf(1), out _));
    }

    [Fact]
    public void A_lookup_begun_before_a_change_is_not_remembered()
    {
        var cache = new PlayerCache(4, new StepClock());
        // A stamp is taken before the lookup and handed to Put, which keeps nothing if the stamp
        // has moved since. Forgetting player 7, who was never held, still stops the put of player
        // 1: the stamp covers the whole cache, not one player.
        long stamp = cache.Stamp;
        cache.Forget(7); // heard while the lookup ran: what it read may be the old player
        cache.Put(TokenOf(1), PlayerOf(1), stamp);
        Assert.False(cache.TryGet(TokenOf(1), out _));

        stamp = cache.Stamp;
        cache.Clear();
        cache.Put(TokenOf(1), PlayerOf(1), stamp);
        Assert.False(cache.TryGet(TokenOf(1), out _));

        // With no change between stamp and put, the entry is kept, so the two refusals above came
        // from the stamps alone.
        stamp = cache.Stamp;
        cache.Put(TokenOf(1), PlayerOf(1), stamp);
        Assert.True(cache.TryGet(TokenOf(1), out _));
    }

    [Fact]
    public void Clear_empties_it_and_it_fills_again()
    {
        var cache = Filled(4, 1, 2, 3, 4);
        cache.Clear();
        Assert.Equal(0, cache.Count);
        Assert.Empty(Held(cache, [1, 2, 3, 4]));
        foreach (long id in new long[] { 5, 6, 7, 8 }) cache.Put(TokenOf(id), PlayerOf(id));
        Assert.Equal([5L, 6, 7, 8], Held(cache, [5, 6, 7, 8]));
        Assert.Equal(4, cache.Count);
    }

    [Fact]
    public void The_count_stays_right_under_many_threads()
    {
        // Eight times as many players as places keeps evictions going throughout.
        const int Capacity = 500, Players = 4000, Threads = 16, Steps = 20_000;
        var cache = new PlayerCache(Capacity, new StepClock());
        var wrong = new List<string>();
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
        {
            // Each worker has its own generator, because a seeded Random must not be shared
            // between threads.
            var random = new Random(t);
            for (int i = 0; i < Steps; i++)
            {
                long id = random.Next(Players);
                // Of ten draws, 0 to 4 read, 5 to 8 put and 9 forgets.
                switch (random.Next(10))
                {
                    case < 5:
                        if (cache.TryGet(TokenOf(id), out var p) && p.Id != id) lock (wrong) wrong.Add($"{id} -> {p.Id}");
                        break;
                    case < 9: cache.Put(TokenOf(id), PlayerOf(id), cache.Stamp); break;
                    default: cache.Forget(id); break;
                }
            }
        });
        Assert.Empty(wrong);
        var (tokens, players) = cache.Indexed;
        // Compared only after the workers have finished. The last check finds each counted entry
        // by its token, so none is counted but unreachable.
        Assert.Equal(tokens, cache.Count);
        Assert.InRange(tokens, 1, Capacity);
        Assert.Equal(tokens, players);
        Assert.Equal(tokens, Held(cache, Enumerable.Range(0, Players).Select(i => (long)i)).Length);
    }

    [Fact]
    public void An_entry_takes_no_more_than_the_budget_counts_for_it()
    {
        const int Entries = 20_000;
        const string Base64Url = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var random = new Random(3);
        var token = new char[43];
        var userId = new char[32];
        var clock = new StepClock();
        // Counts this thread's allocations alone, so tests running beside it don't disturb the
        // figure. Taken after the scratch buffers are made, it covers the cache's own storage, the
        // strings and the Player objects.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var cache = new PlayerCache(Entries, clock);
        for (int i = 0; i < Entries; i++)
        {
            // As the server holds them: a 43-character token, a 32-character user id, a name of up to 24.
            for (int c = 0; c < token.Length; c++) token[c] = Base64Url[random.Next(64)];
            for (int c = 0; c < userId.Length; c++) userId[c] = Base64Url[26 + random.Next(16)];
            cache.Put(new string(token), new Player(i, new string(userId), new string('n', 24)));
        }
        long perEntry = (GC.GetAllocatedBytesForCurrentThread() - before) / Entries;
        Assert.InRange(perEntry, 1, PlayerCache.EntryBytes);
        Assert.Equal(Entries, cache.Count);
    }

    [Fact]
    public void Misses_evictions_and_entries_are_measured()
    {
        using var services = new ServiceCollection().AddMetrics().BuildServiceProvider();
        var meters = services.GetRequiredService<IMeterFactory>();
        var seen = new Dictionary<string, long>();
        using var listener = new MeterListener();
        // This cache's meter alone: other tests' caches count too, at the same time.
        listener.InstrumentPublished = (instrument, l) => { if (instrument.Meter.Scope == meters) l.EnableMeasurementEvents(instrument); };
        // Values of type long arrive as increments and are summed, while int values are levels and
        // the latest replaces the one before.
        listener.SetMeasurementEventCallback<long>((instrument, value, _, _) => { lock (seen) seen[instrument.Name] = seen.GetValueOrDefault(instrument.Name) + value; });
        listener.SetMeasurementEventCallback<int>((instrument, value, _, _) => { lock (seen) seen[instrument.Name] = value; });
        listener.Start();

        var cache = new PlayerCache(4, new StepClock(), meters);
        // All six lookups miss. The first four puts fill the cache and the last two evict one
        // each, which gives 6 misses and 2 evictions; forgetting 6 then leaves 3 entries.
        foreach (long id in new long[] { 1, 2, 3, 4, 5, 6 })
            if (!cache.TryGet(TokenOf(id), out _)) cache.Put(TokenOf(id), PlayerOf(id));
        cache.Forget(6); // forgotten, not evicted
        Assert.True(cache.TryGet(TokenOf(5), out _));
        // Observable instruments report only when asked, so this comes after the last change and
        // before the checks.
        listener.RecordObservableInstruments();

        Assert.Equal(6, seen["nitrolanes.player_cache.misses"]);
        Assert.Equal(2, seen["nitrolanes.player_cache.evictions"]);
        Assert.Equal(3, seen["nitrolanes.player_cache.entries"]);
        Assert.Equal(4, seen["nitrolanes.player_cache.capacity"]);
    }

    /// <summary>
    /// Both rows fit 640 bytes an entry, rounded down: 1,048,576 / 640 is 1638.4, giving 1638.
    /// </summary>
    [Theory]
    [InlineData(1L << 20, 1638)]
    [InlineData(640L * 1_000_000, 1_000_000)]
    public void The_budget_in_bytes_gives_the_capacity(long bytes, int capacity) =>
        Assert.Equal(capacity, PlayerCache.CapacityFor(bytes));
}
