using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Picks the player's car, shows the goal indicators of the level, drops traffic and pick-ups
/// at their spawn points, and keeps the power-up timer pointers in step.
/// </summary>
public class RandomSpawner : Behaviour
{
    // Views onto the run of the current session (GameSession.Run): the pointer fills and the road's copies.
    private static RunState Run => GameSession.Current.Run;
    public static float mgntTimer { get => Run[PowerUpKind.Magnet].PointerElapsed; set => Run[PowerUpKind.Magnet].PointerElapsed = value; }
    public static float dblTimer { get => Run[PowerUpKind.Double].PointerElapsed; set => Run[PowerUpKind.Double].PointerElapsed = value; }
    public static float ntrsTimer { get => Run[PowerUpKind.Nitrous].PointerElapsed; set => Run[PowerUpKind.Nitrous].PointerElapsed = value; }
    public static List<SceneObject> every_object_spawned => Run.Spawned;

    /// <summary>The box an occupied spawn point is tested with.</summary>
    public static readonly Vector2 SpawnCheckBox = new(1f, 1.5f);

    public SceneObject? plus5Coins;
    /// <summary>The burst where a shielded car smashes an enemy.</summary>
    public SmashBurst? SmashEffect;
    /// <summary>The ring round the car while only the shield is left (after nitrous, after a continue).</summary>
    public SceneObject? ShieldRing;
    public SceneObject? DblONAnim;
    public SceneObject?[] NtrsONAnim = new SceneObject?[3];
    public SceneObject? MgntONAnimRight;
    public SceneObject? MgntONAnimLeft;
    public SceneObject? MagnetPointer;
    public SceneObject? DoublePointer;
    public SceneObject? NitrousPointer;
    public UiImage? MgntPointer;
    public UiImage? DblPointer;
    public UiImage? NtrsPointer;
    public List<SceneObject> PlayerCars = new();
    public SceneObject?[] Requirmentstospawn = new SceneObject?[5];
    public SceneObject[] EnemyPoints = Array.Empty<SceneObject>();
    public Template[] Enemystospawn = Array.Empty<Template>();
    public SceneObject[] CoinPoints = Array.Empty<SceneObject>();
    public Template? Coin;
    public SceneObject[] MagnetPoints = Array.Empty<SceneObject>();
    public Template? Magnet;
    public SceneObject[] DoublePoints = Array.Empty<SceneObject>();
    public Template? Double;
    public SceneObject[] NitrousPoints = Array.Empty<SceneObject>();
    public Template? Nitrous;
    public SceneObject[] WrenchPoints = Array.Empty<SceneObject>();
    public Template? Wrench;
    public int rand_gift_point;
    public int rand_enemy_point;
    public int randomEnemy;
    public int lastCarLoaded;
    public bool checkrequired = true;

    /// <summary>
    /// Scaled seconds a copy needs at most from its spawn point to the destroyer. The pools are
    /// filled at scene start for as many copies as that lets stand on the road at once, so a
    /// spawn in the run reuses a copy and never builds one.
    /// </summary>
    public float RoadCrossingTime = 4f;

    /// <summary>Uniform integers for the draws, from the seed the run scene drew (a recording keeps it); replaceable in tests.</summary>
    public Random random = new(GameSession.Current.Replays.DrawSeed());

    private readonly List<SceneObject> _found = new(40);

    protected override void Created()
    {
        PlayerCars = new List<SceneObject>();
        checkrequired = true;
    }

    protected override void Started()
    {
        Spawning_Requirments();

        Scene.FindAllWithTag("Player", _found);
        PlayerCars.AddRange(_found);
        _found.Clear();
        lastCarLoaded = StoredNames.LastSelectedCar.Read(Engine.Settings);
        for (int i = 0; i < PlayerCars.Count; i++)
            if (i != lastCarLoaded) PlayerCars[i].Hide();

        FillPools();

        StartRoutine(SpawnEnemy());
        StartRoutine(SpawnCoin());
        StartRoutine(SpawnCoin());
        StartRoutine(SpawnMagnet());
        StartRoutine(SpawnDouble());
        StartRoutine(SpawnNitrous());
        StartRoutine(SpawnWrench());

        mgntTimer = Game.magnet_timer_loaded;
        dblTimer = Game.double_timer_loaded;
        ntrsTimer = Game.nitrous_timer_loaded;
    }

    // ---- spawning ----

    // Scaled seconds between two attempts of each routine; coins have two routines of their own.
    private const float EnemyEvery = 0.5f, CoinEvery = 0.25f, MagnetEvery = 5f, DoubleEvery = 10f, NitrousEvery = 30f, WrenchEvery = 60f;
    private const int CoinRoutines = 2;

    /// <summary>Copies of each template for the most that can be on the road at once.</summary>
    private void FillPools()
    {
        int total = 0;
        // Every enemy on the road may be of one model.
        int enemies = OnRoad(EnemyEvery, 1, EnemyPoints);
        for (int i = 0; i < Enemystospawn.Length; i++) total += Fill(Enemystospawn[i], enemies);
        total += Fill(Coin, OnRoad(CoinEvery, CoinRoutines, CoinPoints));
        total += Fill(Magnet, OnRoad(MagnetEvery, 1, MagnetPoints));
        total += Fill(Double, OnRoad(DoubleEvery, 1, DoublePoints));
        total += Fill(Nitrous, OnRoad(NitrousEvery, 1, NitrousPoints));
        total += Fill(Wrench, OnRoad(WrenchEvery, 1, WrenchPoints));
        every_object_spawned.EnsureCapacity(every_object_spawned.Count + total);
    }

    private int OnRoad(float interval, int routines, SceneObject[] points) =>
        points.Length == 0 ? 0 : routines * ((int)MathF.Ceiling(Math.Max(0f, RoadCrossingTime) / interval) + 1);

    private int Fill(Template? template, int copies)
    {
        if (template == null || copies == 0) return 0;
        Scene.Prewarm(template, copies);
        return copies;
    }

    /// <summary>Spawns a copy at the point unless something already stands there.</summary>
    private void TrySpawn(SceneObject point, Template? template)
    {
        if (template == null || !SceneObject.Exists(point)) return;
        var at = point.Position;
        if (Scene.Physics.OverlapBox(at, SpawnCheckBox)) return;
        var copy = Scene.Spawn(template, at);
        every_object_spawned.Add(copy);
    }

    private static Wait Interval(float seconds) => Wait.ForSeconds(seconds);

    // Enemies half a second apart in neighbouring lanes leave no gap a car fits through, so a run of
    // them stepping lane by lane across the whole road is a wall. The enemy that would finish one
    // drives in the lane of the one before it instead (no new draw, so the random stream is the same).
    private const int LaneMemory = 8;
    private readonly int[] _enemyLanes = new int[LaneMemory];
    private int _enemyLaneNext, _enemyLaneCount;

    private void RememberEnemyLane(int lane)
    {
        _enemyLanes[_enemyLaneNext] = lane;
        _enemyLaneNext = (_enemyLaneNext + 1) % LaneMemory;
        if (_enemyLaneCount < LaneMemory) _enemyLaneCount++;
    }

    /// <summary>The lane of the enemy <paramref name="back"/> spawns ago (1: the last one).</summary>
    private int EnemyLaneBack(int back) => _enemyLanes[(_enemyLaneNext + LaneMemory - back) % LaneMemory];

    /// <summary>With <paramref name="lane"/> next, the last enemies would step one lane at a time from one edge to the other.</summary>
    private bool ClosesTheRoad(int lane)
    {
        int lanes = EnemyPoints.Length;
        if (lanes < 2 || _enemyLaneCount < lanes - 1) return false;
        int step = 0, at = lane;
        for (int back = 1; back < lanes; back++)
        {
            int before = EnemyLaneBack(back);
            int d = at - before;
            if (d != 1 && d != -1) return false;
            if (step == 0) step = d;
            else if (d != step) return false;
            at = before;
        }
        return true; // lanes - 1 steps the same way: every lane from one edge to the other
    }

    public IEnumerator<Wait> SpawnEnemy()
    {
        while (true)
        {
            if (EnemyPoints.Length > 0 && Enemystospawn.Length > 0)
            {
                rand_enemy_point = random.Next(0, EnemyPoints.Length);
                randomEnemy = random.Next(0, Enemystospawn.Length);
                if (ClosesTheRoad(rand_enemy_point)) rand_enemy_point = EnemyLaneBack(1);
                RememberEnemyLane(rand_enemy_point);
                TrySpawn(EnemyPoints[rand_enemy_point], Enemystospawn[randomEnemy]);
            }
            yield return Interval(EnemyEvery);
            yield return Wait.Frame;
        }
    }

    private IEnumerator<Wait> SpawnGift(SceneObject[] points, Template? template, float interval)
    {
        while (true)
        {
            if (points.Length > 0)
            {
                rand_gift_point = random.Next(0, points.Length);
                TrySpawn(points[rand_gift_point], template);
            }
            yield return Interval(interval);
            yield return Wait.Frame;
        }
    }

    public IEnumerator<Wait> SpawnCoin() => SpawnGift(CoinPoints, Coin, CoinEvery);
    public IEnumerator<Wait> SpawnMagnet() => SpawnGift(MagnetPoints, Magnet, MagnetEvery);
    public IEnumerator<Wait> SpawnDouble() => SpawnGift(DoublePoints, Double, DoubleEvery);
    public IEnumerator<Wait> SpawnNitrous() => SpawnGift(NitrousPoints, Nitrous, NitrousEvery);
    public IEnumerator<Wait> SpawnWrench() => SpawnGift(WrenchPoints, Wrench, WrenchEvery);

    // ---- goal indicators ----

    private void ShowGoal(int k) => Requirmentstospawn[k]?.Show();

    /// <summary>Element <paramref name="k"/> goes to the place element <paramref name="place"/> has now.</summary>
    private void MoveGoal(int k, int place)
    {
        var moving = Requirmentstospawn[k]?.Get<UiRect>();
        var target = Requirmentstospawn[place]?.Get<UiRect>();
        if (moving != null && target != null) moving.ScreenPosition = target.ScreenPosition;
        else if (Requirmentstospawn[k] is { } m && Requirmentstospawn[place] is { } t) m.Position = t.Position;
    }

    /// <summary>
    /// Shows the indicators of the kinds the level's goal counts besides coins, and moves them into
    /// place. The coin indicator (element 0) is never touched here.
    /// </summary>
    public void Spawning_Requirments()
    {
        int g = levels.IndicatorGroup();
        if (g < 0) return;
        var group = LevelCatalogue.Group(g);
        for (int k = LevelCatalogue.Magnets; k < LevelCatalogue.KindCount; k++)
            if (group.Counts(k)) ShowGoal(k);
        foreach (var move in group.IndicatorMoves) MoveGoal(move.From, move.To);
    }

    // ---- per frame ----

    protected override void FrameStep()
    {
        if (SurvivorMode.survival_Mode_On && checkrequired)
        {
            for (int i = 1; i < Requirmentstospawn.Length; i++)
                if (Requirmentstospawn[i] is { ShownSelf: true } goal) goal.Hide();
            checkrequired = false;
        }

        float dt = Time.Delta;
        Fill(MgntPointer, ref Run[PowerUpKind.Magnet].PointerElapsed, Game.magnet_timer_loaded, dt);
        Fill(DblPointer, ref Run[PowerUpKind.Double].PointerElapsed, Game.double_timer_loaded, dt);
        Fill(NtrsPointer, ref Run[PowerUpKind.Nitrous].PointerElapsed, Game.nitrous_timer_loaded, dt);

        Visibility(Game.magnet, MagnetPointer, ref Run[PowerUpKind.Magnet].PointerElapsed, Game.magnet_timer_loaded);
        Visibility(Game.double_score, DoublePointer, ref Run[PowerUpKind.Double].PointerElapsed, Game.double_timer_loaded);
        Visibility(Game.nitrous, NitrousPointer, ref Run[PowerUpKind.Nitrous].PointerElapsed, Game.nitrous_timer_loaded);
    }

    private static void Fill(UiImage? image, ref float timer, float duration, float dt)
    {
        if (image == null) return;
        // Nothing left to count down (a duration of 0 never had anything): the dial is empty, not full.
        if (!(timer > 0f)) { image.FillAmount = 0f; return; }
        if (!image.Object.ShownInScene || !image.Enabled) return;
        timer -= dt;
        image.FillAmount = duration != 0f ? timer / duration : 0f;
    }

    private static void Visibility(bool running, SceneObject? pointer, ref float timer, float duration)
    {
        if (pointer == null) return;
        if (running && !pointer.ShownSelf) pointer.Show();
        else if (!running && pointer.ShownSelf)
        {
            pointer.Hide();
            timer = duration;
        }
    }

    /// <summary>The copies of this run go with its scene; their entries go with them.</summary>
    protected override void Detached()
    {
        var scene = Scene;
        every_object_spawned.RemoveAll(o => o == null || o.IsDestroyed || o.Scene == scene);
    }
}
