using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;

namespace NitroLanes.Replays;

/// <summary>A replay stream that cannot be read: cut short, damaged, or from a newer game.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>What the run saw of the player in one frame (or, in the header, in the frame before the run).</summary>
public struct ReplayInput : IEquatable<ReplayInput>
{
    public bool PointerDown;
    /// <summary>The pointer in canvas units (720 × 1280), times <see cref="ReplayStream.PointerSteps"/>.</summary>
    public int PointerX, PointerY;
    /// <summary>The <see cref="Platform.Engine.Key"/>s held, one bit each by number.</summary>
    public ReplayKeys Keys;
    public bool Focused;
    /// <summary>The host pressed back this frame beside the keys (a phone's back button); Esc is among the keys.</summary>
    public bool Back;
    /// <summary>The pointer went away without a release this frame (focus lost).</summary>
    public bool Cancelled;
    /// <summary>The gamepads: plugged in, the <see cref="Platform.Engine.PadButton"/>s held (a bit each), the stick in steps of 1/<see cref="ReplayStream.StickSteps"/>.</summary>
    public bool PadConnected;
    public uint PadButtons;
    public int StickX, StickY;

    public readonly bool Equals(ReplayInput o) =>
        PointerDown == o.PointerDown && PointerX == o.PointerX && PointerY == o.PointerY && Keys == o.Keys &&
        Focused == o.Focused && Back == o.Back && Cancelled == o.Cancelled &&
        PadConnected == o.PadConnected && PadButtons == o.PadButtons && StickX == o.StickX && StickY == o.StickY;
    public override readonly bool Equals(object? obj) => obj is ReplayInput o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(PointerDown, PointerX, PointerY, Keys, Focused, PadButtons, StickX, StickY);
}

/// <summary>Up to 127 keys held, one bit each by the key's number.</summary>
public readonly record struct ReplayKeys(ulong Low, ulong High)
{
    /// <summary>
    /// As written: keys 0 … 62 above a bit that says whether any later key is held; the later
    /// ones follow only then. The steering keys come first, so a change of them is one byte.
    /// </summary>
    internal ulong First => (Low << 1) | (Rest != 0 ? 1ul : 0ul);
    internal ulong Rest => (Low >> 63) | (High << 1);
    internal static ReplayKeys Of(ulong first, ulong rest) => new((first >> 1) | (rest << 63), rest >> 1);

    public bool Has(int key) => key < 64 ? (Low >> key & 1) != 0 : (High >> (key - 64) & 1) != 0;
    public ReplayKeys With(int key) => key < 64 ? this with { Low = Low | 1ul << key } : this with { High = High | 1ul << (key - 64) };
}

/// <summary>One frame of a recorded run: its real time as the engine got it, the input, the screen and the ad's part.</summary>
public struct ReplayFrame
{
    /// <summary>The real frame time in <see cref="ReplayStream.TicksPerSecond"/> ticks; the engine was given <see cref="Delta"/>.</summary>
    public int Ticks;
    public ReplayInput Input;
    public int ScreenWidth, ScreenHeight;
    /// <summary>A watched ad's reward reached the game at the start of this frame.</summary>
    public bool AdReward;
    /// <summary>How often the continue offer asked whether an ad was ready this frame (at most 3), and the answers, one bit each.</summary>
    public int AdAsks, AdAnswers;

    public readonly float Delta => ReplayStream.DeltaOf(Ticks);
}

/// <summary>Where a recorded run started: its dice, its screen, the player's choices it used, its clocks and the input before it.</summary>
public sealed class ReplayHeader
{
    /// <summary><see cref="ReplayStream.SurvivalMode"/> or <see cref="ReplayStream.LevelMode"/>.</summary>
    public byte Mode = ReplayStream.SurvivalMode;
    /// <summary>The level a level run plays (1 to <see cref="LevelCatalogue.LevelCount"/>); 0 in survival. Its goal and group follow from the catalogue.</summary>
    public int Level;
    public bool IsLevel => Mode == ReplayStream.LevelMode;
    public int Seed;
    public int ScreenWidth, ScreenHeight;
    public int Car;
    public bool Swipe = true, Touch, Tap;
    public float MagnetSeconds, DoubleSeconds, NitrousSeconds;
    public int WalletWrenches;
    public RunPhase Phase = RunPhase.WaitingForFirstMove;
    public bool InputEnabled = true, PausedBeforeFirstMove;
    public double ClockTime, ClockRealTime;
    public long ClockFrames;
    public ReplayInput Before;
    /// <summary>The player's bindings, action by action: <see cref="Platform.Engine.ControlMap.KeySlots"/> keys, then the pad button; -1 for none.</summary>
    public int[][] Bindings = [];
}

/// <summary>What a run came to: the distance, the counters and the frames the car crashed in.</summary>
public sealed class ReplayResult : IEquatable<ReplayResult>
{
    public int Distance, Coins, Magnets, Doubles, Nitrous, Wrenches, AdsWatched, Frames;
    public int[] CrashFrames = [];

    public bool Equals(ReplayResult? o) =>
        o != null && Distance == o.Distance && Coins == o.Coins && Magnets == o.Magnets && Doubles == o.Doubles &&
        Nitrous == o.Nitrous && Wrenches == o.Wrenches && AdsWatched == o.AdsWatched && Frames == o.Frames &&
        CrashFrames.AsSpan().SequenceEqual(o.CrashFrames);
    public override bool Equals(object? obj) => Equals(obj as ReplayResult);
    public override int GetHashCode() => HashCode.Combine(Distance, Coins, Frames, CrashFrames.Length);

    /// <summary>One line, the same for the same result (the re-run tool prints it).</summary>
    public override string ToString() =>
        $"distance={Distance} coins={Coins} magnets={Magnets} doubles={Doubles} nitrous={Nitrous} wrenches={Wrenches} ads={AdsWatched} frames={Frames} crashes={string.Join(",", CrashFrames)}";
}

/// <summary>
/// A recorded run (survival or a level) as bytes, and the strict reading of them. Everything is little-endian;
/// "varint" is LEB128, "zz" a zigzag varint.
/// <code>
/// "NLRP" version=1 mode=1(survival) | mode=2(level) varint level (1 to 230)
/// header: zz seed, varint w, varint h, varint car, byte controls(1 swipe, 2 touch, 4 tap),
///         u32 magnet/double/nitrous seconds (float bits), varint wallet wrenches,
///         byte phase, byte flags(1 input on, 2 paused before first move),
///         f64 clock time, f64 real time, varint frame count, input before (flags, zz x, zz y, keys)
/// varint frames, varint frame bytes, frames, result, u32 FNV-1a of all before it
/// frame: head = bit0 input follows | bit1 events follow | bits2-7 c;
///        c 0..62 the zigzag change from the frame before in 0.1 ms steps, 63: a zz change in ticks follows;
///        head 0 (same time, nothing new) is followed by a varint of more such frames.
///        input: mask(1 down flips, 2 moved: zz dx zz dy, 4 keys: varint (keys 0-62 above a bit: keys 63-126 follow in a varint), 8 focus flips, 16 back,
///        32 cancelled, 64 screen: varint w h); events: bit0 reward, bits1-2 asks, bits3-5 answers.
///        mask 128: pad follows (1 connected flips, 2 buttons: varint, 4 stick: zz dx zz dy).
/// header, after the input before: pad (byte connected, varint buttons, zz stick x, zz stick y),
///        bindings (varint actions, each: varint slots, zz each: a key or button number, -1 none).
/// result: varint distance, coins, magnets, doubles, nitrous, wrenches, ads, varint crashes, crash frames as varint gaps.
/// </code>
/// </summary>
public sealed class ReplayStream
{
    public const byte Version = 1;
    public const byte SurvivalMode = 1, LevelMode = 2;
    /// <summary>
    /// Frame times are kept in ticks of 1/600000 s, and the recorded run itself runs on the kept
    /// value. A time that is a whole number of ticks as the engine's float (1/60, 1/30, 1/120,
    /// 0.02 s ... the steps of a fixed-step host) is kept exactly; any other (a window's, which
    /// wobbles by about a millisecond) is kept to 0.1 ms, <see cref="CoarseTicks"/>, where a
    /// frame's change from the one before fits the frame's first byte.
    /// </summary>
    public const int TicksPerSecond = 600_000, CoarseTicks = TicksPerSecond / 10_000;
    /// <summary>The pointer is kept to 1/16 of a canvas unit, and the recorded run is given the kept point.</summary>
    public const int PointerSteps = 16;
    /// <summary>The gamepad's stick is kept to 1/128 each way, and the recorded run is given the kept value.</summary>
    public const int StickSteps = 128;
    private const int MaxActions = 16;
    public const float CanvasWidth = 720f, CanvasHeight = 1280f;
    /// <summary>Bounds a reader holds a stream to: a frame of a minute, 100 hours at 240 frames a second, a screen of 16384 pixels.</summary>
    public const int MaxTicks = 60 * TicksPerSecond, MaxFrames = 100 * 3600 * 240, MaxScreen = 16384, MaxKeys = 127;

    private static ReadOnlySpan<byte> Magic => "NLRP"u8;

    private readonly byte[] _bytes;
    private readonly int _framesStart, _framesEnd;

    public ReplayHeader Header { get; }
    /// <summary>What the recording game says the run came to; a checker re-runs it rather than believe this.</summary>
    public ReplayResult Claimed { get; }
    public int FrameCount { get; }
    public ReadOnlySpan<byte> Bytes => _bytes;

    private ReplayStream(byte[] bytes, ReplayHeader header, ReplayResult claimed, int frames, int framesStart, int framesEnd)
    {
        _bytes = bytes; Header = header; Claimed = claimed; FrameCount = frames; _framesStart = framesStart; _framesEnd = framesEnd;
    }

    /// <summary>The real delta the engine is given for <paramref name="ticks"/>, the same float in every process.</summary>
    public static float DeltaOf(int ticks) => ticks / (float)TicksPerSecond;

    /// <summary>The ticks nearest a real delta (nothing for what the engine takes as no time: negative, not a number).</summary>
    public static int TicksOf(float realDelta)
    {
        if (!(realDelta > 0f)) return 0;
        double exact = Math.Round((double)realDelta * TicksPerSecond);
        if (exact >= MaxTicks) return MaxTicks;
        // Past a few seconds a float step spans more than a tick: look beside the nearest one too.
        for (int k = 0; k <= 6; k++)
        {
            int t = (int)exact + ((k & 1) == 0 ? k / 2 : -(k + 1) / 2);
            if (t >= 0 && t <= MaxTicks && DeltaOf(t) == realDelta) return t;
        }
        return (int)Math.Round((double)realDelta * (TicksPerSecond / CoarseTicks)) * CoarseTicks;
    }

    /// <summary>A screen point of the letterboxed view, in pointer steps of the canvas.</summary>
    public static int StepsOf(float screen, int screenSize, float canvasSize) =>
        (int)Math.Clamp(Math.Round((double)screen * canvasSize / screenSize * PointerSteps), -(1 << 24), 1 << 24);

    /// <summary>The screen point the engine is given for pointer steps (the same float in every process).</summary>
    public static float ScreenOf(int steps, int screenSize, float canvasSize) => steps / (float)PointerSteps * (screenSize / canvasSize);

    public static Vector2 ScreenOf(int x, int y, int width, int height) =>
        new(ScreenOf(x, width, CanvasWidth), ScreenOf(y, height, CanvasHeight));

    // ---------------------------------------------------------------- writing

    /// <summary>The whole stream: the header, the frames a <see cref="ReplayFrameWriter"/> holds, and the result.</summary>
    public static byte[] Encode(ReplayHeader h, ReplayFrameWriter frames, ReplayResult result)
    {
        var w = new ByteWriter(256 + frames.Length);
        w.Bytes(Magic);
        w.Byte(Version);
        if (h.Mode == LevelMode)
        {
            if (LevelCatalogue.GroupOf(h.Level) < 0) throw new ArgumentOutOfRangeException(nameof(h), $"level {h.Level} is not one of 1 to {LevelCatalogue.LevelCount}");
            w.Byte(LevelMode);
            w.VarInt((uint)h.Level);
        }
        else if (h.Mode == SurvivalMode) w.Byte(SurvivalMode);
        else throw new ArgumentOutOfRangeException(nameof(h), $"replay mode {h.Mode} is unknown");
        w.ZigZag(h.Seed);
        w.VarInt((uint)h.ScreenWidth);
        w.VarInt((uint)h.ScreenHeight);
        w.VarInt((uint)h.Car);
        w.Byte((byte)((h.Swipe ? 1 : 0) | (h.Touch ? 2 : 0) | (h.Tap ? 4 : 0)));
        w.UInt32(BitConverter.SingleToUInt32Bits(h.MagnetSeconds));
        w.UInt32(BitConverter.SingleToUInt32Bits(h.DoubleSeconds));
        w.UInt32(BitConverter.SingleToUInt32Bits(h.NitrousSeconds));
        w.VarInt((uint)h.WalletWrenches);
        w.Byte((byte)h.Phase);
        w.Byte((byte)((h.InputEnabled ? 1 : 0) | (h.PausedBeforeFirstMove ? 2 : 0)));
        w.UInt64(BitConverter.DoubleToUInt64Bits(h.ClockTime));
        w.UInt64(BitConverter.DoubleToUInt64Bits(h.ClockRealTime));
        w.VarLong((ulong)h.ClockFrames);
        w.Byte((byte)((h.Before.PointerDown ? 1 : 0) | (h.Before.Focused ? 2 : 0)));
        w.ZigZag(h.Before.PointerX);
        w.ZigZag(h.Before.PointerY);
        w.VarLong(h.Before.Keys.First);
        if (h.Before.Keys.Rest != 0) w.VarLong(h.Before.Keys.Rest);
        w.Byte((byte)(h.Before.PadConnected ? 1 : 0));
        w.VarInt(h.Before.PadButtons);
        w.ZigZag(h.Before.StickX);
        w.ZigZag(h.Before.StickY);
        w.VarInt((uint)h.Bindings.Length);
        foreach (var action in h.Bindings)
        {
            w.VarInt((uint)action.Length);
            foreach (int slot in action) w.ZigZag(slot);
        }
        w.VarInt((uint)frames.Count);
        w.VarInt((uint)frames.Length);
        w.Bytes(frames.Written);
        w.VarInt((uint)result.Distance);
        w.VarInt((uint)result.Coins);
        w.VarInt((uint)result.Magnets);
        w.VarInt((uint)result.Doubles);
        w.VarInt((uint)result.Nitrous);
        w.VarInt((uint)result.Wrenches);
        w.VarInt((uint)result.AdsWatched);
        w.VarInt((uint)result.CrashFrames.Length);
        int last = 0;
        foreach (int f in result.CrashFrames) { w.VarInt((uint)(f - last)); last = f; }
        w.UInt32(Fnv1a(w.Written));
        return w.ToArray();
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads and checks a whole stream, every frame included; anything wrong is a <see cref="ReplayFormatException"/>.</summary>
    public static ReplayStream Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var r = new ByteReader(bytes, bytes.Length - 4);
        if (bytes.Length < Magic.Length + 2 + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFormatException("not a replay: it does not start with the replay mark");
        uint sum = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        r.Skip(Magic.Length);
        byte version = r.Byte();
        if (version != Version) throw new ReplayFormatException($"replay version {version}: this game reads version {Version}");
        byte mode = r.Byte();
        if (mode != SurvivalMode && mode != LevelMode) throw new ReplayFormatException($"replay mode {mode} is unknown");
        if (Fnv1a(bytes.AsSpan(0, bytes.Length - 4)) != sum) throw new ReplayFormatException("replay damaged: its checksum does not match (cut short or changed)");

        int level = 0;
        if (mode == LevelMode)
        {
            ulong n = r.VarLong();
            if (n < 1 || n > LevelCatalogue.LevelCount)
                throw new ReplayFormatException($"replay of level {n}: the game's levels are 1 to {LevelCatalogue.LevelCount}");
            level = (int)n;
        }
        var h = new ReplayHeader
        {
            Mode = mode,
            Level = level,
            Seed = r.ZigZag(),
            ScreenWidth = r.Bounded(1, MaxScreen, "screen width"),
            ScreenHeight = r.Bounded(1, MaxScreen, "screen height"),
            Car = r.Bounded(0, 1023, "car"),
        };
        int controls = r.Byte();
        if (controls > 7) throw r.Bad("control mode");
        h.Swipe = (controls & 1) != 0; h.Touch = (controls & 2) != 0; h.Tap = (controls & 4) != 0;
        h.MagnetSeconds = r.Seconds("magnet seconds");
        h.DoubleSeconds = r.Seconds("double seconds");
        h.NitrousSeconds = r.Seconds("nitrous seconds");
        h.WalletWrenches = r.Bounded(0, int.MaxValue, "wallet wrenches");
        int phase = r.Byte();
        if (phase > (int)RunPhase.Lost) throw r.Bad("run phase");
        h.Phase = (RunPhase)phase;
        int flags = r.Byte();
        if (flags > 3) throw r.Bad("run flags");
        h.InputEnabled = (flags & 1) != 0; h.PausedBeforeFirstMove = (flags & 2) != 0;
        h.ClockTime = r.Clock("clock time");
        h.ClockRealTime = r.Clock("real clock time");
        ulong clockFrames = r.VarLong();
        if (clockFrames > long.MaxValue / 2) throw r.Bad("clock frame count");
        h.ClockFrames = (long)clockFrames;
        int before = r.Byte();
        if (before > 3) throw r.Bad("input before the run");
        h.Before.PointerDown = (before & 1) != 0; h.Before.Focused = (before & 2) != 0;
        h.Before.PointerX = r.ZigZag();
        h.Before.PointerY = r.ZigZag();
        h.Before.Keys = r.Keys();
        int pad = r.Byte();
        if (pad > 1) throw r.Bad("gamepad before the run");
        h.Before.PadConnected = pad == 1;
        h.Before.PadButtons = r.PadButtons();
        h.Before.StickX = r.Stick();
        h.Before.StickY = r.Stick();
        var bindings = new int[r.Bounded(0, MaxActions, "bindings")][];
        for (int a = 0; a < bindings.Length; a++)
        {
            var slots = new int[r.Bounded(0, 4, "binding slots")];
            for (int s = 0; s < slots.Length; s++)
            {
                slots[s] = r.ZigZag();
                if (slots[s] < -1 || slots[s] >= ReplayStream.MaxKeys) throw r.Bad("binding");
            }
            bindings[a] = slots;
        }
        h.Bindings = bindings;

        int frames = r.Bounded(0, MaxFrames, "frame count");
        int length = r.Bounded(0, r.Left, "frame bytes");
        int start = r.Position, end = start + length;
        // Every frame read once now, so a stream that decodes re-runs to its end.
        var reader = new ReplayFrameReader(bytes, start, end, frames, h);
        while (reader.Next(out _)) { }
        r.Skip(length);

        var result = new ReplayResult
        {
            Distance = r.Bounded(0, int.MaxValue, "distance"),
            Coins = r.Bounded(0, int.MaxValue, "coins"),
            Magnets = r.Bounded(0, int.MaxValue, "magnets"),
            Doubles = r.Bounded(0, int.MaxValue, "doubles"),
            Nitrous = r.Bounded(0, int.MaxValue, "nitrous"),
            Wrenches = r.Bounded(0, int.MaxValue, "wrenches"),
            AdsWatched = r.Bounded(0, int.MaxValue, "ads watched"),
            Frames = frames,
        };
        int crashes = r.Bounded(0, frames, "crash count");
        var at = new int[crashes];
        int lastCrash = 0;
        for (int i = 0; i < crashes; i++)
        {
            int gap = r.Bounded(i == 0 ? 0 : 1, frames, "crash frame");
            lastCrash += gap;
            if (lastCrash >= frames) throw r.Bad("crash frame");
            at[i] = lastCrash;
        }
        result.CrashFrames = at;
        if (r.Left != 0) throw new ReplayFormatException($"replay damaged: {r.Left} bytes after its end");
        return new ReplayStream(bytes, h, result, frames, start, end);
    }

    /// <summary>The frames from the first, decoded as they are read.</summary>
    public ReplayFrameReader Frames() => new(_bytes, _framesStart, _framesEnd, FrameCount, Header);

    internal static uint Fnv1a(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte b in data) { h ^= b; h *= 16777619; }
        return h;
    }
}

/// <summary>
/// Appends a run's frames as they happen into a pooled buffer; after the buffer has grown to the
/// run's size a frame allocates nothing. Keeps only what changed from the frame before.
/// </summary>
public sealed class ReplayFrameWriter : IDisposable
{
    private byte[] _buffer;
    private int _length;
    private int _sameRun;           // frames like the one before, not yet written
    private int _lastTicks;
    private ReplayInput _last;
    private int _lastWidth, _lastHeight;

    /// <summary>Room for more than a half-hour run, so a run's frames never wait on the buffer growing.</summary>
    public const int StartCapacity = 256 * 1024;

    public ReplayFrameWriter(ReplayHeader header, int capacity = StartCapacity)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(64, capacity));
        Restart(header);
    }

    private ReplayFrameWriter(byte[] buffer) => _buffer = buffer;

    /// <summary>A writer that goes on from where this one stands, for a stream of the run so far; this one is left as it is.</summary>
    public ReplayFrameWriter Copy()
    {
        var copy = new ReplayFrameWriter(ArrayPool<byte>.Shared.Rent(Math.Max(64, _length + 256)))
        {
            _length = _length, _sameRun = _sameRun, _lastTicks = _lastTicks, _last = _last,
            _lastWidth = _lastWidth, _lastHeight = _lastHeight, Count = Count,
        };
        _buffer.AsSpan(0, _length).CopyTo(copy._buffer);
        return copy;
    }

    /// <summary>Frames appended so far.</summary>
    public int Count { get; private set; }

    /// <summary>Bytes of the frames written so far (a pending run of like frames is written by <see cref="Flush"/>).</summary>
    public int Length => _length;

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>Empties the writer for a new run from <paramref name="header"/>, keeping the buffer.</summary>
    public void Restart(ReplayHeader header)
    {
        _length = 0; _sameRun = 0; _lastTicks = 0; Count = 0;
        _last = header.Before;
        _last.Back = _last.Cancelled = false;
        _lastWidth = header.ScreenWidth; _lastHeight = header.ScreenHeight;
    }

    public void Append(in ReplayFrame f)
    {
        Count++;
        int dd = f.Ticks - _lastTicks;
        _lastTicks = f.Ticks;
        int mask = InputMask(f);
        int events = (f.AdReward ? 1 : 0) | (Math.Clamp(f.AdAsks, 0, 3) << 1) | ((f.AdAnswers & 7) << 3);
        // The short form counts 0.1 ms steps; anything else is written the long way, in ticks.
        uint zsteps = dd % ReplayStream.CoarseTicks == 0 ? ZigZag(dd / ReplayStream.CoarseTicks) : uint.MaxValue;
        int code = zsteps < 63 ? (int)zsteps : 63;
        uint zdd = ZigZag(dd);
        int head = (mask != 0 ? 1 : 0) | (events != 0 ? 2 : 0) | (code << 2);
        if (head == 0) { _sameRun++; return; }
        Flush();
        Reserve(64);
        Put((byte)head);
        if (code == 63) PutVarInt(zdd);
        if (mask != 0)
        {
            Put((byte)mask);
            if ((mask & 2) != 0)
            {
                PutVarInt(ZigZag(f.Input.PointerX - _last.PointerX));
                PutVarInt(ZigZag(f.Input.PointerY - _last.PointerY));
            }
            if ((mask & 4) != 0)
            {
                PutVarLong(f.Input.Keys.First);
                if (f.Input.Keys.Rest != 0) PutVarLong(f.Input.Keys.Rest);
            }
            if ((mask & 64) != 0) { PutVarInt((uint)f.ScreenWidth); PutVarInt((uint)f.ScreenHeight); }
            if ((mask & 128) != 0)
            {
                int pad = (f.Input.PadConnected != _last.PadConnected ? 1 : 0) | (f.Input.PadButtons != _last.PadButtons ? 2 : 0) |
                    (f.Input.StickX != _last.StickX || f.Input.StickY != _last.StickY ? 4 : 0);
                Put((byte)pad);
                if ((pad & 2) != 0) PutVarInt(f.Input.PadButtons);
                if ((pad & 4) != 0)
                {
                    PutVarInt(ZigZag(f.Input.StickX - _last.StickX));
                    PutVarInt(ZigZag(f.Input.StickY - _last.StickY));
                }
            }
        }
        if (events != 0) Put((byte)events);
        _last = f.Input;
        _lastWidth = f.ScreenWidth; _lastHeight = f.ScreenHeight;
    }

    private int InputMask(in ReplayFrame f)
    {
        var i = f.Input;
        int mask = 0;
        if (i.PointerDown != _last.PointerDown) mask |= 1;
        if (i.PointerX != _last.PointerX || i.PointerY != _last.PointerY) mask |= 2;
        if (i.Keys != _last.Keys) mask |= 4;
        if (i.Focused != _last.Focused) mask |= 8;
        if (i.Back) mask |= 16;
        if (i.Cancelled) mask |= 32;
        if (f.ScreenWidth != _lastWidth || f.ScreenHeight != _lastHeight) mask |= 64;
        if (i.PadConnected != _last.PadConnected || i.PadButtons != _last.PadButtons || i.StickX != _last.StickX || i.StickY != _last.StickY) mask |= 128;
        return mask;
    }

    /// <summary>Writes a pending run of frames like the one before.</summary>
    public void Flush()
    {
        if (_sameRun == 0) return;
        Reserve(6);
        Put(0);
        PutVarInt((uint)(_sameRun - 1));
        _sameRun = 0;
    }

    private void Reserve(int more)
    {
        if (_length + more <= _buffer.Length) return;
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + more));
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    private void Put(byte b) => _buffer[_length++] = b;

    private void PutVarInt(uint v)
    {
        while (v >= 0x80) { _buffer[_length++] = (byte)(v | 0x80); v >>= 7; }
        _buffer[_length++] = (byte)v;
    }

    private void PutVarLong(ulong v)
    {
        while (v >= 0x80) { _buffer[_length++] = (byte)(v | 0x80); v >>= 7; }
        _buffer[_length++] = (byte)v;
    }

    internal static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    public void Dispose()
    {
        if (_buffer.Length == 0) return;
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
        _length = 0;
    }
}

/// <summary>Reads frames one by one off a checked stream (or checks them, while decoding it).</summary>
public struct ReplayFrameReader
{
    private ByteReader _r;
    private readonly int _frames;
    private int _read, _sameLeft;
    private ReplayFrame _last;

    internal ReplayFrameReader(byte[] bytes, int start, int end, int frames, ReplayHeader header)
    {
        _r = new ByteReader(bytes, end);
        _r.Skip(start);
        _frames = frames;
        _last = new ReplayFrame { Input = header.Before, ScreenWidth = header.ScreenWidth, ScreenHeight = header.ScreenHeight };
        _last.Input.Back = _last.Input.Cancelled = false;
    }

    public readonly int Index => _read - 1;

    public bool Next(out ReplayFrame frame)
    {
        if (_read == _frames)
        {
            if (_sameLeft != 0 || _r.Left != 0) throw new ReplayFormatException("replay damaged: its frames do not add up to its frame count");
            frame = default;
            return false;
        }
        _read++;
        var f = _last;
        f.Input.Back = f.Input.Cancelled = false;
        f.AdReward = false; f.AdAsks = f.AdAnswers = 0;
        if (_sameLeft > 0) { _sameLeft--; frame = _last = f; return true; }

        int at = _r.Position;
        int head = _r.Byte();
        if (head == 0)
        {
            int more = _r.Bounded(0, _frames - _read, "run of like frames");
            _sameLeft = more;
            frame = _last = f;
            return true;
        }
        int code = head >> 2;
        long dd;
        if (code < 63) dd = (long)UnZigZag((uint)code) * ReplayStream.CoarseTicks;
        else
        {
            dd = UnZigZag(_r.VarInt());
            if (dd % ReplayStream.CoarseTicks == 0 && Math.Abs(dd / ReplayStream.CoarseTicks) <= 31)
                throw new ReplayFormatException($"replay damaged at byte {at}: a frame time written the long way");
        }
        long ticks = f.Ticks + dd;
        if (ticks < 0 || ticks > ReplayStream.MaxTicks) throw new ReplayFormatException($"replay damaged at byte {at}: a frame time of {ticks} ticks");
        f.Ticks = (int)ticks;
        if ((head & 1) != 0)
        {
            int mask = _r.Byte();
            if (mask == 0) throw new ReplayFormatException($"replay damaged at byte {at}: input mask {mask}");
            if ((mask & 1) != 0) f.Input.PointerDown = !f.Input.PointerDown;
            if ((mask & 2) != 0)
            {
                f.Input.PointerX = Checked(f.Input.PointerX + (long)UnZigZag(_r.VarInt()), at);
                f.Input.PointerY = Checked(f.Input.PointerY + (long)UnZigZag(_r.VarInt()), at);
            }
            if ((mask & 4) != 0) f.Input.Keys = _r.Keys();
            if ((mask & 8) != 0) f.Input.Focused = !f.Input.Focused;
            f.Input.Back = (mask & 16) != 0;
            f.Input.Cancelled = (mask & 32) != 0;
            if ((mask & 64) != 0)
            {
                f.ScreenWidth = _r.Bounded(1, ReplayStream.MaxScreen, "screen width");
                f.ScreenHeight = _r.Bounded(1, ReplayStream.MaxScreen, "screen height");
            }
            if ((mask & 128) != 0)
            {
                int pad = _r.Byte();
                if (pad == 0 || pad > 7) throw new ReplayFormatException($"replay damaged at byte {at}: gamepad mask {pad}");
                if ((pad & 1) != 0) f.Input.PadConnected = !f.Input.PadConnected;
                if ((pad & 2) != 0) f.Input.PadButtons = _r.PadButtons();
                if ((pad & 4) != 0)
                {
                    f.Input.StickX = StickOf(f.Input.StickX + (long)UnZigZag(_r.VarInt()), at);
                    f.Input.StickY = StickOf(f.Input.StickY + (long)UnZigZag(_r.VarInt()), at);
                }
            }
        }
        if ((head & 2) != 0)
        {
            int events = _r.Byte();
            int asks = (events >> 1) & 3, answers = events >> 3;
            if (events == 0 || events > 63 || answers >= 1 << asks)
                throw new ReplayFormatException($"replay damaged at byte {at}: ad events {events}");
            f.AdReward = (events & 1) != 0;
            f.AdAsks = asks;
            f.AdAnswers = answers;
        }
        frame = f;
        _last = f;
        return true;
    }

    private static int StickOf(long v, int at) =>
        v is >= -ReplayStream.StickSteps and <= ReplayStream.StickSteps ? (int)v : throw new ReplayFormatException($"replay damaged at byte {at}: a stick past its reach");

    private static int Checked(long v, int at) =>
        v is >= -(1 << 24) and <= 1 << 24 ? (int)v : throw new ReplayFormatException($"replay damaged at byte {at}: a pointer off any screen");

    private static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
}

/// <summary>A cursor over bytes that ends at a limit and says where a stream went wrong.</summary>
internal struct ByteReader(byte[] bytes, int end)
{
    private int _pos;
    public readonly int Position => _pos;
    public readonly int Left => end - _pos;

    public void Skip(int n)
    {
        if (n > Left) throw Truncated();
        _pos += n;
    }

    public byte Byte()
    {
        if (_pos >= end) throw Truncated();
        return bytes[_pos++];
    }

    public uint VarInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            if (shift == 28 && b > 0x0F) throw Bad("number");
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw Bad("number");
    }

    public ulong VarLong()
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = Byte();
            if (shift == 63 && b > 1) throw Bad("number");
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw Bad("number");
    }

    public int ZigZag() { uint v = VarInt(); return (int)(v >> 1) ^ -(int)(v & 1); }

    public int Bounded(int min, int max, string what)
    {
        uint v = VarInt();
        if (v < (uint)min || v > (uint)max) throw Bad(what);
        return (int)v;
    }

    private static readonly int KnownKeys = Enum.GetValues<Platform.Engine.Key>().Length;
    private static readonly int KnownPadButtons = Enum.GetValues<Platform.Engine.PadButton>().Length;

    public uint PadButtons()
    {
        uint buttons = VarInt();
        if (KnownPadButtons < 32 && buttons >> KnownPadButtons != 0) throw Bad("gamepad buttons");
        return buttons;
    }

    public int Stick()
    {
        int v = ZigZag();
        if (v < -ReplayStream.StickSteps || v > ReplayStream.StickSteps) throw Bad("stick");
        return v;
    }

    public ReplayKeys Keys()
    {
        ulong first = VarLong(), rest = 0;
        if ((first & 1) != 0 && (rest = VarLong()) == 0) throw Bad("keys");
        var keys = ReplayKeys.Of(first, rest);
        if (KnownKeys < 64 && keys.Low >> KnownKeys != 0) throw Bad("keys");
        if (KnownKeys < 128 && (KnownKeys <= 64 ? keys.High != 0 : keys.High >> (KnownKeys - 64) != 0)) throw Bad("keys");
        return keys;
    }

    public float Seconds(string what)
    {
        if (Left < 4) throw Truncated();
        float v = BitConverter.UInt32BitsToSingle(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(_pos, 4)));
        _pos += 4;
        if (!float.IsFinite(v) || v < 0f || v > 3600f) throw Bad(what);
        return v;
    }

    public double Clock(string what)
    {
        if (Left < 8) throw Truncated();
        double v = BitConverter.UInt64BitsToDouble(BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(_pos, 8)));
        _pos += 8;
        if (!double.IsFinite(v) || v < 0) throw Bad(what);
        return v;
    }

    public readonly ReplayFormatException Truncated() => new($"replay cut short at byte {_pos}");
    public readonly ReplayFormatException Bad(string what) => new($"replay damaged at byte {_pos}: {what} out of range");
}

/// <summary>A growing byte array for the one-off parts of a stream.</summary>
internal sealed class ByteWriter(int capacity)
{
    private byte[] _b = new byte[Math.Max(16, capacity)];
    private int _n;
    public ReadOnlySpan<byte> Written => _b.AsSpan(0, _n);

    private Span<byte> Take(int n)
    {
        if (_n + n > _b.Length) Array.Resize(ref _b, Math.Max(_b.Length * 2, _n + n));
        var s = _b.AsSpan(_n, n);
        _n += n;
        return s;
    }

    public void Byte(byte v) => Take(1)[0] = v;
    public void Bytes(ReadOnlySpan<byte> v) => v.CopyTo(Take(v.Length));
    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void UInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void VarInt(uint v) { while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; } Byte((byte)v); }
    public void VarLong(ulong v) { while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; } Byte((byte)v); }
    public void ZigZag(int v) => VarInt(ReplayFrameWriter.ZigZag(v));
    public byte[] ToArray() => _b.AsSpan(0, _n).ToArray();
}
