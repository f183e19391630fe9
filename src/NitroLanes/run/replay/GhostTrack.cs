using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Replays;

/// <summary>
/// Where a recorded run's car was, frame by frame, against the run's own scaled time: what the
/// ghost of that run is drawn from. Made once by re-running the replay headless; reading it
/// allocates nothing.
/// <para>
/// The ghost keeps pace by scaled time rather than by frame index: the two runs had different
/// frame times (another window, another rate) and were paused and crashed at different moments,
/// but the distance counts scaled seconds, so equal scaled time is the same point of the road.
/// </para>
/// </summary>
public sealed class GhostTrack
{
    private readonly float[] _time, _x, _y;

    private GhostTrack(int car, int distance, float[] time, float[] x, float[] y, int count)
    {
        Car = car; Distance = distance; _time = time; _x = x; _y = y; Count = count;
    }

    /// <summary>The shop index of the car the run was driven in.</summary>
    public int Car { get; }
    /// <summary>The distance the re-run came to.</summary>
    public int Distance { get; }
    /// <summary>Frames kept.</summary>
    public int Count { get; }
    /// <summary>Scaled seconds from the run's start to its last frame.</summary>
    public float EndTime => Count == 0 ? 0f : _time[Count - 1];

    /// <summary>Re-runs <paramref name="stream"/> headless and keeps its car's place after each frame.</summary>
    public static GhostTrack Of(ReplayStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        int n = stream.FrameCount;
        var time = new float[n];
        var x = new float[n];
        var y = new float[n];
        double t = 0;
        int count = 0;
        var result = ReplayRunner.Run(stream, (i, engine, session) =>
        {
            t += engine.Clock.Delta;
            var car = session.Run.PlayerCar;
            time[i] = (float)t;
            // A car off the road (crashed, waiting on the continue offer) leaves no ghost.
            if (car is { ShownInScene: true }) { x[i] = car.Position.X; y[i] = car.Position.Y; }
            else x[i] = y[i] = float.NaN;
            count = i + 1;
        });
        return new GhostTrack(stream.Header.Car, result.Distance, time, x, y, count);
    }

    /// <summary>
    /// Where the ghost is at scaled time <paramref name="t"/> since its run started, between the
    /// two frames either side; false when its car is off the road then or its run is over.
    /// <paramref name="cursor"/> is the caller's place in the track (start at 0); time only goes
    /// forward in a run, so each look moves it on a frame or two.
    /// </summary>
    public bool At(float t, ref int cursor, out Vector2 position)
    {
        position = default;
        if (Count == 0 || t > _time[Count - 1] || t < 0f) return false;
        int i = Math.Clamp(cursor, 0, Count - 1);
        while (i > 0 && _time[i - 1] >= t) i--;
        while (i < Count - 1 && _time[i] < t) i++;
        cursor = i;
        // _time[i] is the first frame that reached t; the frame before it stood a little earlier.
        if (float.IsNaN(_x[i])) return false;
        if (i == 0 || float.IsNaN(_x[i - 1]) || _time[i] <= _time[i - 1])
        {
            position = new Vector2(_x[i], _y[i]);
            return true;
        }
        float k = (t - _time[i - 1]) / (_time[i] - _time[i - 1]);
        position = new Vector2(_x[i - 1] + (_x[i] - _x[i - 1]) * k, _y[i - 1] + (_y[i] - _y[i - 1]) * k);
        return true;
    }
}
