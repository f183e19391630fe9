using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The autopilot's eyes on the road. Traffic and pick-ups come down the five lanes; each frame it
/// looks where every enemy car and pick-up will be over the next three seconds, and picks, by a small
/// search over half-lane moves in tenth-of-a-second steps, the line that hits no car and collects the
/// most of what the goal needs. It answers with the steering key to hold: -1 left, +1 right, 0 none.
/// </summary>
internal sealed class RoadPlanner
{
    private const int Lanes = 5;
    // The car stands on a lane or half way between two (on both), and moves at most half a lane a step.
    private const int Places = 2 * Lanes - 1;
    private const float StepSeconds = 0.1f;
    private const int Steps = 30;              // three seconds ahead
    private const int SamplesPerStep = 2;
    private const int Samples = Steps * SamplesPerStep + 1;
    private const float SampleSeconds = StepSeconds / SamplesPerStep;
    /// <summary>A key pressed now moves the car from the frame after next.</summary>
    private const float Latency = 2f / 60f;

    // A car is 1 wide and 1.9 long, an enemy 0.9 by 1.9; a little room on top of that.
    private const float HitX = 1.05f, HitY = 2.1f;
    private const float CarHalfLength = 0.95f, CarHalfWidth = 0.5f;
    private const float CoinRadius = 0.35f, ItemRadius = 0.45f, PickupSlack = 0.1f;

    private const double CrashValue = -1e6;
    private const double LaneChangeCost = 0.02, CentreCost = 0.1;

    private const int MaxEnemies = 48, MaxPickups = 96;

    private readonly float[] _enemyX = new float[MaxEnemies];
    private readonly float[] _enemyDy = new float[MaxEnemies * Samples]; // enemy y minus car y, per sample
    private int _enemies;

    private readonly float[] _pickupX = new float[MaxPickups];
    private readonly float[] _pickupTime = new float[MaxPickups]; // seconds from now until it is level with the car
    private readonly float[] _pickupReach = new float[MaxPickups];
    private readonly float[] _pickupValue = new float[MaxPickups];
    private int _pickups;

    private readonly double[] _value = new double[(Steps + 1) * Places];
    private readonly float[] _placeX = PlacesOnRoad();

    private static float[] PlacesOnRoad()
    {
        var lanes = RoadLayout.LaneCentres;
        var x = new float[Places];
        for (int i = 0; i < Places; i++) x[i] = i % 2 == 0 ? lanes[i / 2] : (lanes[i / 2] + lanes[i / 2 + 1]) / 2f;
        return x;
    }
    private float _shield;

    public void Reset()
    {
        _enemies = 0;
        _pickups = 0;
    }

    public int Steer(Scene scene, SceneObject car, float frameSeconds)
    {
        var body = car.Get<Body>();
        float carX = car.Position.X, carY = car.Position.Y;
        float carVx = body?.Velocity.X ?? 0f;
        Gather(scene, carY);

        float start = Math.Clamp(carX + carVx * Latency, GameControls.LeftStop, GameControls.RightStop);
        float target = Plan(start);

        float dt = Math.Max(frameSeconds, 1f / 240f);
        float err = target - (carX + carVx * dt);
        float tolerance = Math.Max(0.09f, GameControls.SteerSpeed * dt * 0.55f);
        if (Math.Abs(err) <= tolerance) return 0;
        return err < 0 ? -1 : 1;
    }

    // ---------------------------------------------------------------- what is on the road

    private void Gather(Scene scene, float carY)
    {
        _enemies = 0;
        _pickups = 0;
        _shield = Game.nitrous ? Math.Max(0f, Game.nitrous_timer_loaded - Game.nitrous_timer)
            : Game.nitrous_after ? Math.Max(0f, Game.nitrous_timer_after) : 0f;

        float gravity = scene.Physics.Gravity.Y;
        var all = RandomSpawner.every_object_spawned;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o == null || o.IsDestroyed || o.Scene != scene || !o.ShownInScene) continue;
            var body = o.Get<Body>();
            if (body == null) continue;
            if (o.Tag == "Enemy") AddEnemy(o, body, carY, gravity);
            else if (o.Get<PickupScript>() is { } pickup) AddPickup(o, body, pickup, carY);
        }
    }

    private void AddEnemy(SceneObject o, Body body, float carY, float gravity)
    {
        if (_enemies >= MaxEnemies) return;
        float dy0 = o.Position.Y - carY;
        float v0 = body.Velocity.Y;
        if (dy0 < -HitY - 1f) return; // gone past
        float k = body.LinearDamping, a = gravity * body.GravityScale;
        int e = _enemies++;
        _enemyX[e] = o.Position.X;
        for (int s = 0; s < Samples; s++)
        {
            float t = Latency + s * SampleSeconds;
            float dy;
            if (k > 0.01f)
            {
                // Gravity against damping: the speed settles on a / k.
                float vt = a / k;
                dy = dy0 + vt * t + (v0 - vt) * (1f - MathF.Exp(-k * t)) / k;
            }
            else dy = dy0 + v0 * t + 0.5f * a * t * t;
            _enemyDy[e * Samples + s] = dy;
        }
    }

    private void AddPickup(SceneObject o, Body body, PickupScript pickup, float carY)
    {
        if (_pickups >= MaxPickups) return;
        float radius = pickup is GameGeneratorCoinsScript ? CoinRadius : ItemRadius;
        float dy = o.Position.Y - carY;
        float vy = body.Velocity.Y;
        if (dy < -(CarHalfLength + radius)) return; // gone past
        float value = ValueOf(pickup);
        if (value <= 0f) return;
        float time = dy <= 0f ? 0f : vy < -0.1f ? Math.Max(0f, dy / -vy - Latency) : float.MaxValue;
        if (time > Steps * StepSeconds) return;
        int p = _pickups++;
        _pickupX[p] = o.Position.X;
        _pickupTime[p] = time;
        _pickupReach[p] = CarHalfWidth + radius - PickupSlack;
        _pickupValue[p] = value;
    }

    /// <summary>What a pick-up is worth now: what the level's goal still needs counts most.</summary>
    private static float ValueOf(PickupScript pickup)
    {
        bool survival = SurvivorMode.survival_Mode_On;
        bool coinsNeeded = Needs(0);
        return pickup switch
        {
            GameGeneratorCoinsScript => Game.magnet ? 0.1f : coinsNeeded ? 4f : 1f,
            GameGeneratorMagnetScript => Needs(1) ? 200f : coinsNeeded ? 60f : 3f,
            GameGeneratorDoubleSScript => Needs(2) ? 200f : survival ? 40f : 3f,
            GameGeneratorNitrousScript => Needs(3) ? 200f : survival ? 50f : 8f,
            GameGeneratorWrenchScript => Needs(4) ? 200f : 15f,
            _ => 0f,
        };
    }

    /// <summary>Whether the level being played counts this kind (0 coins … 4 wrenches) and has not got enough yet.</summary>
    private static bool Needs(int kind)
    {
        if (SurvivorMode.survival_Mode_On) return false;
        int group = levels.ChosenGroup();
        if (!LevelCatalogue.Counts(group, kind)) return false;
        int have = kind switch
        {
            0 => Score.Coins_counter,
            1 => Score.Magnet_counter,
            2 => Score.Dbl_score_counter,
            3 => Score.Nitrous_counter,
            _ => Score.Wrench_counter,
        };
        return have < GameSession.Current.Levels.GoalFor(group, kind);
    }

    // ---------------------------------------------------------------- the search

    /// <summary>The lane to steer for: the best line over the coming steps, one lane move per step at most.</summary>
    private float Plan(float start)
    {
        var places = _placeX;
        for (int b = 0; b < Places; b++)
        {
            // Ending between two lanes or at an edge leaves fewer ways out.
            int fromMiddle = Math.Abs(b - Places / 2);
            _value[Steps * Places + b] = -CentreCost * fromMiddle - (b % 2 == 1 ? CentreCost : 0);
        }
        for (int s = Steps - 1; s >= 1; s--)
        {
            for (int a = 0; a < Places; a++)
            {
                double best = double.NegativeInfinity;
                for (int b = Math.Max(0, a - 1); b <= Math.Min(Places - 1, a + 1); b++)
                {
                    double v = Move(s, places[a], places[b]);
                    if (v > CrashValue / 2) v += _value[(s + 1) * Places + b] - (a != b ? LaneChangeCost : 0);
                    if (v > best) best = v;
                }
                _value[s * Places + a] = best;
            }
        }

        // The first step starts where the car is, which may be anywhere between two places.
        float reach = GameControls.SteerSpeed * StepSeconds + 0.05f;
        double top = double.NegativeInfinity;
        float target = start;
        for (int b = 0; b < Places; b++)
        {
            float distance = Math.Abs(places[b] - start);
            if (distance > reach) continue;
            double v = Move(0, start, places[b]);
            if (v > CrashValue / 2) v += _value[Places + b] - LaneChangeCost * distance;
            if (v > top) { top = v; target = places[b]; }
        }
        return target;
    }

    /// <summary>
    /// Step <paramref name="step"/> driven from <paramref name="from"/> toward <paramref name="to"/>: what it
    /// collects, or a crash value that is the worse the sooner it comes.
    /// </summary>
    private double Move(int step, float from, float to)
    {
        float stepStart = step * StepSeconds;
        for (int k = 0; k <= SamplesPerStep; k++)
        {
            int sample = step * SamplesPerStep + k;
            float t = Latency + sample * SampleSeconds;
            if (t < _shield - 0.1f) continue;
            float x = PathX(from, to, k * SampleSeconds);
            for (int e = 0; e < _enemies; e++)
            {
                if (Math.Abs(x - _enemyX[e]) >= HitX) continue;
                if (Math.Abs(_enemyDy[e * Samples + sample]) < HitY) return CrashValue * (Steps - step + 1);
            }
        }

        double gain = 0;
        float stepEnd = stepStart + StepSeconds;
        for (int p = 0; p < _pickups; p++)
        {
            float t = _pickupTime[p];
            if (t < stepStart || t >= stepEnd) continue;
            if (Math.Abs(PathX(from, to, t - stepStart) - _pickupX[p]) < _pickupReach[p]) gain += _pickupValue[p];
        }
        return gain;
    }

    private static float PathX(float from, float to, float seconds)
    {
        float travel = GameControls.SteerSpeed * seconds;
        float gap = to - from;
        if (Math.Abs(gap) <= travel) return to;
        return from + (gap < 0 ? -travel : travel);
    }
}
