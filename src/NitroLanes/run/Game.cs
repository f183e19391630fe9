using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// On every player car: the power-ups (magnet, double score, nitrous and the shield after it),
/// their indicators around the car, and what an enemy contact does.
/// </summary>
public class Game : Behaviour
{
    // Views onto the run of the current session (GameSession.Run): the power-ups and the shield.
    private static RunState Run => GameSession.Current.Run;
    public static bool car_Crashed { get => Run.Crashed; set => Run.Crashed = value; }
    public static bool nitrous { get => Run[PowerUpKind.Nitrous].On; set => Run[PowerUpKind.Nitrous].On = value; }
    public static float nitrous_timer { get => Run[PowerUpKind.Nitrous].Elapsed; set => Run[PowerUpKind.Nitrous].Elapsed = value; }
    public static bool nitrous_after { get => Run.Shield; set => Run.Shield = value; }
    public static float nitrous_timer_after { get => Run.ShieldLeft; set => Run.ShieldLeft = value; }
    public static float nitrous_timer_loaded { get => Run[PowerUpKind.Nitrous].Seconds; set => Run[PowerUpKind.Nitrous].Seconds = value; }
    public static bool magnet { get => Run[PowerUpKind.Magnet].On; set => Run[PowerUpKind.Magnet].On = value; }
    public static float magnet_timer { get => Run[PowerUpKind.Magnet].Elapsed; set => Run[PowerUpKind.Magnet].Elapsed = value; }
    public static float magnet_timer_loaded { get => Run[PowerUpKind.Magnet].Seconds; set => Run[PowerUpKind.Magnet].Seconds = value; }
    public static bool double_score { get => Run[PowerUpKind.Double].On; set => Run[PowerUpKind.Double].On = value; }
    public static float double_score_timer { get => Run[PowerUpKind.Double].Elapsed; set => Run[PowerUpKind.Double].Elapsed = value; }
    public static float double_timer_loaded { get => Run[PowerUpKind.Double].Seconds; set => Run[PowerUpKind.Double].Seconds = value; }
    public static SceneObject? Car_Engine_Sound { get => Run.EngineSoundObject; set => Run.EngineSoundObject = value; }
    public static AudioSource? car_Sound { get => Run.EngineSound; set => Run.EngineSound = value; }

    public float imgAnimTimer;
    public float plus5HideTimer;
    public SceneObject? spawner;
    public RandomSpawner? random_spawner;
    public SceneObject? PauseButton;
    public SceneObject? Car_Crash_Sound;
    public AudioSource? crash_Sound;
    public SceneObject? Got_Coin_Sound;
    public AudioSource? coinSound;
    public SceneObject? scoreScript;
    public Score? score_script;

    private readonly List<SceneObject> _coins = new(32);

    // The shield time the ring started from, so it can fade from full to nothing; 0 while no ring.
    private float _shieldFull;
    private UiImage? _shieldImage;

    /// <summary>The ring is at its faintest here, and flickers over the last <see cref="ShieldWarnSeconds"/>.</summary>
    public const float ShieldFaintest = 0.35f, ShieldWarnSeconds = 0.6f;

    protected override void Created()
    {
        scoreScript = FindWithTag("Canvas");
        score_script = scoreScript?.Get<Score>();
        spawner = FindWithTag("Spawner");
        random_spawner = spawner?.GetInChildren<RandomSpawner>();
        Car_Engine_Sound = FindWithTag("CarSound");
        car_Sound = Car_Engine_Sound?.Get<AudioSource>();
        Car_Crash_Sound = FindWithTag("CrashSound");
        crash_Sound = Car_Crash_Sound?.Get<AudioSource>();
        Got_Coin_Sound = FindWithTag("CoinSound");
        coinSound = Got_Coin_Sound?.Get<AudioSource>();
        _shieldImage = random_spawner?.ShieldRing?.Get<UiImage>();
    }

    protected override void Started()
    {
        if (PauseButton != null && !PauseButton.ShownSelf) PauseButton.Show();
        Engine.KeepScreenOn = true;
        Run.Reset(RunReset.CarOnRoad);
    }

    private Vector2 ScreenPoint(Vector2 world) => Engine.Camera.WorldToScreen(world);

    internal static void PlaceAt(SceneObject? overlay, Vector2 screen)
    {
        var rect = overlay?.Get<UiRect>();
        if (rect != null) rect.ScreenPosition = screen;
    }

    protected override void PhysicsStep()
    {
        var rs = random_spawner;
        var car = Object.Position;
        if (double_score)
        {
            if (rs?.DblONAnim is { } dbl) { dbl.Show(); PlaceAt(dbl, ScreenPoint(car)); dbl.Rotation += -7.5f; }
        }
        else rs?.DblONAnim?.Hide();

        if (magnet)
        {
            // The offset of one unit is added in world space before the conversion, so the
            // distance on screen follows the camera's scale. The two sides turn in opposite
            // directions, by a fixed angle per physics step.
            if (rs?.MgntONAnimRight is { } right) { right.Show(); PlaceAt(right, ScreenPoint(new Vector2(car.X + 1f, car.Y))); right.Rotation += -7.5f; }
            if (rs?.MgntONAnimLeft is { } left) { left.Show(); PlaceAt(left, ScreenPoint(new Vector2(car.X - 1f, car.Y))); left.Rotation += 7.5f; }
        }
        else { rs?.MgntONAnimRight?.Hide(); rs?.MgntONAnimLeft?.Hide(); }

        var frames = rs?.NtrsONAnim;
        if (nitrous)
        {
            RunRoutine(Nitrous_Road());
            imgAnimTimer += Time.Delta;
            // Picks one of three pictures by elapsed time: 0 below 0.2 s, 1 below 0.4 s, then 2
            // until the timer passes 0.5 and restarts. At 0.25 s picture 1 is shown and the others
            // are hidden.
            int k = imgAnimTimer < 0.2f ? 0 : imgAnimTimer < 0.4f ? 1 : 2;
            if (frames != null)
            {
                for (int i = 0; i < frames.Length; i++)
                {
                    var f = frames[i];
                    if (f == null) continue;
                    if (i == k) { f.Show(); PlaceAt(f, ScreenPoint(car)); }
                    else f.Hide();
                }
            }
            if (imgAnimTimer > 0.5f) imgAnimTimer = 0f;
        }
        else if (frames != null)
        {
            for (int i = 0; i < frames.Length; i++) frames[i]?.Hide();
        }
    }

    /// <summary>Road at double speed for the nitrous duration read when it begins.</summary>
    public IEnumerator<Wait> Nitrous_Road() => NitrousRoad.Rent(_freeNitrousRoads);

    // Kept by the car, not the class: two engines on two threads never share one.
    private readonly Stack<NitrousRoad> _freeNitrousRoads = new();

    /// <summary>
    /// The routine by hand rather than as an iterator: one starts every physics step during
    /// nitrous, so finished ones are kept for reuse.
    /// </summary>
    private sealed class NitrousRoad : IEnumerator<Wait>
    {
        private Stack<NitrousRoad> _free = null!;
        private int _state;

        public static NitrousRoad Rent(Stack<NitrousRoad> free)
        {
            var r = free.Count > 0 ? free.Pop() : new NitrousRoad();
            r._free = free;
            r._state = 0;
            return r;
        }

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    RoadMove.speed = 1f;
                    // The duration is read on the first MoveNext, so changing nitrous_timer_loaded
                    // later does not alter a wait already handed out.
                    Current = Wait.ForSeconds(nitrous_timer_loaded);
                    _state = 1;
                    return true;
                case 1:
                    RoadMove.speed = 2f;
                    _state = 2;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _state = 0;

        public void Dispose()
        {
            if (_state == 3) return; // already handed back
            _state = 3;
            _free.Push(this);
        }
    }

    protected override void FrameStep()
    {
        float dt = Time.Delta;
        var plus5 = random_spawner?.plus5Coins;
        if (plus5 != null && plus5.ShownInScene)
        {
            plus5HideTimer += dt;
            if (plus5HideTimer >= 1f) { plus5.Hide(); plus5HideTimer = 0f; }
        }

        if (nitrous)
        {
            var spawned = RandomSpawner.every_object_spawned;
            for (int i = 0; i < spawned.Count; i++)
            {
                var o = spawned[i];
                if (SceneObject.Exists(o) && o.Get<Body>() is { } body) body.GravityScale = 1f;
            }
            nitrous_timer += dt;
            if (nitrous_timer >= nitrous_timer_loaded)
            {
                nitrous = false;
                nitrous_after = true;
                nitrous_timer = 0f;
            }
        }

        if (nitrous_after)
        {
            nitrous_timer_after -= dt;
            if (nitrous_timer_after < 0f)
            {
                nitrous_timer_after = 1.5f;
                nitrous_after = false;
            }
        }

        ShieldRingStep();

        if (double_score)
        {
            double_score_timer += dt;
            if (double_score_timer >= double_timer_loaded)
            {
                double_score_timer = 0f;
                double_score = false;
            }
        }

        if (magnet) MagnetStep(dt);
    }

    /// <summary>
    /// While only the shield is left (after nitrous, after a continue) a ring stands round the car
    /// for every moment of it, fading as the time runs out and flickering just before it ends, so
    /// the player knows when traffic becomes dangerous again. Nitrous has its own bubble.
    /// </summary>
    private void ShieldRingStep()
    {
        var ring = random_spawner?.ShieldRing;
        if (ring == null) return;
        if (!nitrous_after || nitrous)
        {
            if (ring.ShownSelf) ring.Hide();
            _shieldFull = 0f;
            return;
        }
        float left = Math.Max(0f, nitrous_timer_after);
        if (_shieldFull <= 0f || left > _shieldFull) _shieldFull = left;
        float alpha = ShieldFaintest + (1f - ShieldFaintest) * (_shieldFull > 0f ? left / _shieldFull : 0f);
        if (left < ShieldWarnSeconds) alpha *= 0.55f + 0.45f * MathF.Cos(left * MathF.Tau * 5f);
        if (!ring.ShownSelf) ring.Show();
        PlaceAt(ring, ScreenPoint(Object.Position));
        if (_shieldImage != null) _shieldImage.Color = Rgba.White.WithAlpha(alpha);
    }

    /// <summary>
    /// Pulls the coins whose screen Y is below half the screen height toward the car. When the time
    /// is up, the coins still in that range are collected at once, without having to touch the car.
    /// </summary>
    private void MagnetStep(float dt)
    {
        Scene.FindAllWithTag("Coin", _coins);
        float half = Engine.Camera.ScreenHeight / 2; // integer halving, compared as a float
        var car = Object.Position;
        for (int i = 0; i < _coins.Count; i++)
        {
            var coin = _coins[i];
            if (!SceneObject.Exists(coin) || ScreenPoint(coin.Position).Y >= half) continue;
            var toCar = car - coin.Position;
            // Normalizing a zero vector gives NaN, hence the test for a coin exactly on the car.
            // At 16 units per second, a frame of 0.02 s moves a coin 0.32 units.
            if (toCar != Vector2.Zero) coin.Position += Vector2.Normalize(toCar) * 16f * dt;
        }
        magnet_timer += dt;
        if (magnet_timer >= magnet_timer_loaded)
        {
            for (int i = 0; i < _coins.Count; i++)
            {
                var coin = _coins[i];
                // A coin picked up earlier in this frame can still be in the list, as it only goes
                // at the end of the frame. The IsDestroying test keeps it from being counted
                // twice.
                if (!SceneObject.Exists(coin) || Scene.IsDestroying(coin) || ScreenPoint(coin.Position).Y >= half) continue;
                // Off the spawned list as it goes, like every other way a copy leaves the road.
                RandomSpawner.every_object_spawned.Remove(coin);
                coin.Destroy();
                Score.Coins_counter += 1;
            }
            magnet_timer = 0f;
            magnet = false;
        }
        // Lets go of the coins between frames but keeps the list's capacity, so the next search
        // can fill it without allocating again.
        _coins.Clear();
    }

    protected override void ContactBegan(SceneObject other)
    {
        if (other.Tag != "Enemy") return;
        RandomSpawner.every_object_spawned.Remove(other);
        if (!nitrous && !nitrous_after)
        {
            crash_Sound?.Play();
            if (car_Sound != null) car_Sound.Enabled = false;
            car_Crashed = true;
            PauseButton?.Hide();
            // A run's distance (survival or a level) goes with the run so far, which the board plays again (copied only
            // when it will be posted: the copy is the crash's one allocation).
            MyGooglePlayServices.PostToLeaderboard(Score.Distance_counter,
                GameServices.IsSignedIn ? GameSession.Of(Engine).Replays.Recorder?.SoFar() : null);
            MyGooglePlayServices.OpenSaveScores(true);
            var screens = score_script?.ResultScreens;
            if (screens != null && screens.Length > Score.ContinueOfferScreen) screens[Score.ContinueOfferScreen]?.Show();
            Run.Phase = RunPhase.Crashed;
            Object.Hide();
        }
        else
        {
            var plus5 = random_spawner?.plus5Coins;
            if (plus5 != null)
            {
                plus5.Show();
                PlaceAt(plus5, ScreenPoint(new Vector2(other.Position.X, other.Position.Y + 2f)));
            }
            random_spawner?.SmashEffect?.Play(ScreenPoint(other.Position));
            Score.Coins_counter += 5;
            coinSound?.Play();
            other.Destroy();
        }
    }
}
