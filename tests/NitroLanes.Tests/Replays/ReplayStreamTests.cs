/*
 * Checks that a recorded run survives being packed into bytes and read back, and that damaged or
 * out-of-range streams are refused. Header, Frames and Result build equal values afresh on each
 * call, so a test can alter its own copy and compare against a new one. Encoded and LevelEncoded
 * append the frames to a ReplayFrameWriter, call Flush, then hand it to ReplayStream.Encode.
 * Several tests patch those bytes by position: version at 4, mode at 5, a level run's level from
 * 6, checksum in the last four. The closing tests cover the rounding of frame times and pointer
 * positions.
 */
using NitroLanes.Replays;

namespace NitroLanes.Tests.Replays;

public class ReplayStreamTests
{
    private static ReplayHeader Header() => new()
    {
        Seed = -123456, ScreenWidth = 540, ScreenHeight = 960, Car = 7, Swipe = false, Touch = true,
        MagnetSeconds = 10f, DoubleSeconds = 12.5f, NitrousSeconds = 20f, WalletWrenches = 4,
        Phase = RunPhase.WaitingForFirstMove, InputEnabled = true, PausedBeforeFirstMove = true,
        ClockTime = 12.345678901, ClockRealTime = 13.5, ClockFrames = 801,
        Before = new ReplayInput
        {
            PointerDown = true, PointerX = 16 * 360, PointerY = 16 * 100, Keys = new ReplayKeys(1, 0), Focused = true,
            PadConnected = true, PadButtons = 0b100, StickX = -64, StickY = 3,
        },
        Bindings = [[0, 2, 8], [1, -1, 10], [5, -1, 14], [-1, -1, 6], [-1, -1, 5]],
    };

    /// <summary>Frames that use every part of a frame: like frames in a row, big and small time changes, every input and event.</summary>
    private static List<ReplayFrame> Frames()
    {
        var list = new List<ReplayFrame>();
        // One variable is changed step by step and added after each change, so the entries differ
        // only if ReplayFrame is copied by value. A change lasts until a later line undoes it.
        var f = new ReplayFrame { Ticks = 167, ScreenWidth = 540, ScreenHeight = 960 };
        f.Input = Header().Before;
        for (int i = 0; i < 500; i++) list.Add(f);                  // a long run of like frames
        f.Ticks = 3334; list.Add(f);                                 // a stall (long way)
        f.Ticks = 160; f.Input.PointerDown = false; list.Add(f);
        // Moves X far down (5760 to 4761) and Y slightly up (1600 to 1605), so both signs and both
        // sizes of change are covered.
        f.Input.PointerX -= 999; f.Input.PointerY += 5; list.Add(f);
        f.Input.Keys = new ReplayKeys(0b10_0000_0000_0011, 0b10); list.Add(f);
        f.Input.Focused = false; f.Input.Cancelled = true; list.Add(f);
        f.Input.Cancelled = false; f.Input.Back = true; list.Add(f);
        f.Input.Back = false; f.ScreenWidth = 720; f.ScreenHeight = 1280; list.Add(f);
        // The buttons and sticks keep their values here and change in the next two frames with the
        // pad still disconnected, so the format may not drop them when no pad is there.
        f.Input.PadConnected = false; list.Add(f);
        // Bits 0, 3 and 16: the value is 65545, which no longer fits in 16 bits.
        f.Input.PadButtons = 0b1_0000_0000_0000_1001; list.Add(f);
        // Both ends of the range; 128 is one more than a signed byte holds.
        f.Input.StickX = 128; f.Input.StickY = -128; list.Add(f);
        f.AdAsks = 2; f.AdAnswers = 0b10; list.Add(f);
        f.AdAsks = 0; f.AdAnswers = 0; f.AdReward = true; list.Add(f);
        f.AdReward = false; f.Ticks = 0; list.Add(f);
        // With the frame before, four like frames close the list, so it ends inside a run. The
        // total is 500 + 13 + 3 = 516.
        for (int i = 0; i < 3; i++) list.Add(f);
        return list;
    }

    /// <summary>
    /// For 516 frames the crash frames are 0, 500 and 515: the first frame, the stall that follows
    /// the long run, and the last.
    /// </summary>
    private static ReplayResult Result(int frames) => new()
    {
        Distance = 4000, Coins = 1234, Magnets = 3, Doubles = 2, Nitrous = 1, Wrenches = 5, AdsWatched = 1,
        Frames = frames, CrashFrames = [0, 500, frames - 1],
    };

    private static byte[] Encoded()
    {
        var frames = Frames();
        using var w = new ReplayFrameWriter(Header(), capacity: 64);
        foreach (var f in frames) w.Append(f);
        // No differing frame follows the last four, so their run is still open; Flush must come
        // before Encode to get it written.
        w.Flush();
        return ReplayStream.Encode(Header(), w, Result(frames.Count));
    }

    [Fact]
    public void Every_part_of_a_header_a_frame_and_a_result_reads_back_as_it_was_written()
    {
        var frames = Frames();
        var s = ReplayStream.Decode(Encoded());
        // Equivalent compares member by member, so the header and its nested binding arrays need
        // no equality of their own.
        Assert.Equivalent(Header(), s.Header);
        Assert.Equal(Result(frames.Count), s.Claimed);
        Assert.Equal(frames.Count, s.FrameCount);
        var read = s.Frames();
        foreach (var expected in frames)
        {
            Assert.True(read.Next(out var f));
            Assert.Equal(expected, f);
        }
        // One more read must fail, otherwise surplus frames at the end would go unnoticed.
        Assert.False(read.Next(out _));
    }

    [Fact]
    public void Like_frames_in_a_row_take_a_few_bytes_whatever_their_number()
    {
        var h = Header();
        using var w = new ReplayFrameWriter(h);
        var f = new ReplayFrame { Ticks = 167, Input = h.Before, ScreenWidth = h.ScreenWidth, ScreenHeight = h.ScreenHeight };
        f.Input.Back = f.Input.Cancelled = false;
        for (int i = 0; i < 36_000; i++) w.Append(f);
        w.Flush();
        // 36,000 frames are ten minutes at 60 a second. Even one byte a frame would break this
        // bound, so the run has to be kept as a count.
        Assert.True(w.Length <= 8, $"{w.Length} bytes");
    }

    [Fact]
    public void Every_cut_short_stream_is_refused_with_a_message()
    {
        var bytes = Encoded();
        // Tries each proper prefix, the empty one included. Throws wants this exact exception
        // type, so an index error from reading past the end fails the test.
        for (int n = 0; n < bytes.Length; n++)
        {
            var e = Assert.Throws<ReplayFormatException>(() => ReplayStream.Decode(bytes.AsSpan(0, n).ToArray()));
            Assert.Contains("replay", e.Message);
        }
    }

    [Fact]
    public void A_changed_byte_anywhere_is_refused()
    {
        var bytes = Encoded();
        for (int i = 0; i < bytes.Length; i++)
        {
            // A fresh clone each time keeps it to a single flipped bit; the checksum's own bytes
            // get their turn too.
            var changed = (byte[])bytes.Clone();
            changed[i] ^= 0x10;
            Assert.Throws<ReplayFormatException>(() => ReplayStream.Decode(changed));
        }
    }

    /// <summary>
    /// The checksum is left stale on purpose: to name the version or mode, Decode must look at
    /// those bytes before it reports a bad checksum.
    /// </summary>
    [Theory]
    [InlineData(4, 2, "version 2")]     // a newer game's stream
    [InlineData(5, 9, "mode 9")]
    public void A_stream_of_another_version_or_mode_says_so(int at, byte value, string said)
    {
        var bytes = Encoded();
        bytes[at] = value;
        var e = Assert.Throws<ReplayFormatException>(() => ReplayStream.Decode(bytes));
        Assert.Contains(said, e.Message);
    }

    /// <summary>A level run's stream: the level follows the mode byte (1 and 100 one byte, 200 and 230 two).</summary>
    private static byte[] LevelEncoded(int level)
    {
        var h = Header();
        h.Mode = ReplayStream.LevelMode;
        h.Level = level;
        using var w = new ReplayFrameWriter(h, capacity: 64);
        foreach (var f in Frames()) w.Append(f);
        w.Flush();
        return ReplayStream.Encode(h, w, Result(w.Count));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(230)]
    public void A_level_runs_stream_reads_back_its_level_and_the_rest_as_survivals_does(int level)
    {
        var s = ReplayStream.Decode(LevelEncoded(level));
        Assert.Equal((ReplayStream.LevelMode, level, true), (s.Header.Mode, s.Header.Level, s.Header.IsLevel));
        var survival = ReplayStream.Decode(Encoded());
        Assert.Equal((ReplayStream.SurvivalMode, 0), (survival.Header.Mode, survival.Header.Level));
        // Also ties w.Count to the number of frames appended, since the survival stream was given
        // frames.Count.
        Assert.Equal(survival.Claimed, s.Claimed);
        Assert.Equal(survival.Header.Seed, s.Header.Seed);
        Assert.Equal(survival.Header.ClockFrames, s.Header.ClockFrames);
    }

    /// <summary>A level outside the catalogue, checksum made good again, as a made-up stream would come.</summary>
    [Theory]
    [InlineData(1, new byte[] { 0 }, "level 0")]
    [InlineData(200, new byte[] { 231 & 0x7F | 0x80, 231 >> 7 }, "level 231")]
    [InlineData(200, new byte[] { 0xFF, 0x7F }, "level 16383")]
    public void A_level_number_out_of_range_is_refused_with_a_clear_message(int written, byte[] varint, string said)
    {
        var bytes = LevelEncoded(written);
        // The written level must take as many bytes as its replacement, or the rest would shift: 1
        // takes one byte, 200 two. Low seven bits come first: 231 is 0xE7 0x01, that is 103 + 1 *
        // 128, and 0xFF 0x7F is 127 + 127 * 128 = 16383.
        varint.CopyTo(bytes, 6);
        // The checksum covers all but the last four bytes, which hold it in little-endian order.
        // Without this the stream could be refused for its checksum and the range check never
        // reached.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), ReplayStream.Fnv1a(bytes.AsSpan(0, bytes.Length - 4)));
        var e = Assert.Throws<ReplayFormatException>(() => ReplayStream.Decode(bytes));
        Assert.Contains(said, e.Message);
        Assert.Contains("1 to 230", e.Message);
    }

    /// <summary>
    /// 0 and 231 lie just outside 1 to 230; the last case pairs an unknown mode with a valid level,
    /// so the mode alone must cause the refusal.
    /// </summary>
    [Theory]
    [InlineData(ReplayStream.LevelMode, 0)]
    [InlineData(ReplayStream.LevelMode, 231)]
    [InlineData((byte)3, 1)]
    public void A_level_or_mode_the_game_has_not_is_not_written(byte mode, int level)
    {
        var h = Header();
        h.Mode = mode;
        h.Level = level;
        // Built outside the assertion, so the writer has to accept such a header; the refusal is
        // Encode's.
        using var w = new ReplayFrameWriter(h);
        Assert.Throws<ArgumentOutOfRangeException>(() => ReplayStream.Encode(h, w, Result(0)));
    }

    [Fact]
    public void Bytes_after_the_end_and_a_stream_that_is_not_one_are_refused()
    {
        var bytes = Encoded();
        // A whole valid stream plus one byte: Decode must account for the full length.
        Assert.Throws<ReplayFormatException>(() => ReplayStream.Decode([.. bytes, 0]));
        Assert.Throws<ReplayFormatException>(() => ReplayStream.Decode("not a replay at all"u8.ToArray()));
        Assert.Throws<ReplayFormatException>(() => ReplayStream.Decode([]));
    }

    /// <summary>The engine is given the delta made from the kept ticks; keeping that delta again gives it back unchanged.</summary>
    [Fact]
    public void The_delta_given_from_kept_ticks_keeps_to_itself()
    {
        // Each tick up to 400,000, then strides of 997 to keep the test short. The floats are
        // compared exactly, as a replay must step by the very same delta.
        for (int t = 0; t <= ReplayStream.MaxTicks; t += t < 400_000 ? 1 : 997)
        {
            float given = ReplayStream.DeltaOf(t);
            if (ReplayStream.DeltaOf(ReplayStream.TicksOf(given)) != given) Assert.Fail($"{t} ticks");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(181, 321)]
    public void A_pointer_given_from_kept_steps_keeps_to_the_same_steps(int w, int h)
    {
        // Starts below zero and ends past 16 * 720, so positions off the edge must round back too.
        // A stride of 3 still meets each remainder of 16. At 181 pixels wide, one pixel spans
        // about 64 steps, so the screen position has to keep its fraction.
        for (int x = -32; x <= 16 * 720 + 32; x += 3)
        {
            float screen = ReplayStream.ScreenOf(x, w, ReplayStream.CanvasWidth);
            Assert.Equal(x, ReplayStream.StepsOf(screen, w, ReplayStream.CanvasWidth));
        }
        for (int y = -32; y <= 16 * 1280 + 32; y += 3)
        {
            float screen = ReplayStream.ScreenOf(y, h, ReplayStream.CanvasHeight);
            Assert.Equal(y, ReplayStream.StepsOf(screen, h, ReplayStream.CanvasHeight));
        }
    }

    /// <summary>
    /// NaN and negative times become 0 and 100 seconds is capped at MaxTicks. 0.0166312 s is
    /// 166.312 tenths of a millisecond, which rounds to 166 coarse ticks.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0)]
    [InlineData(-1f, 0)]
    [InlineData(100f, ReplayStream.MaxTicks)]
    [InlineData(0.0166312f, 166 * ReplayStream.CoarseTicks)] // a window's wobbly frame: to 0.1 ms
    public void Frame_times_the_engine_takes_as_none_too_long_or_uneven_keep_to_the_bounds_and_steps(float delta, int ticks) =>
        Assert.Equal(ticks, ReplayStream.TicksOf(delta));

    /// <summary>A fixed-step host's frames run on exactly the float it gave: recording does not change the run it records.</summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    [InlineData(1f / 240f)]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    public void Fixed_steps_are_kept_exactly(float delta) =>
        Assert.Equal(delta, ReplayStream.DeltaOf(ReplayStream.TicksOf(delta)));
}
