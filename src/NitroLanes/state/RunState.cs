using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Where a run stands. Each phase has one time scale (<see cref="RunState.ScaleOf"/>).</summary>
public enum RunPhase
{
    /// <summary>No run is being played: the menus' clock runs.</summary>
    InMenus,
    /// <summary>Frozen until the first steering input of the control mode.</summary>
    WaitingForFirstMove,
    Driving,
    /// <summary>Paused by the player (button, keys, letting go of the car, the window losing focus).</summary>
    Paused,
    /// <summary>The car hit an enemy: frozen under the continue offer.</summary>
    Crashed,
    /// <summary>The continue offer's countdown, at a quarter of normal speed.</summary>
    CountingDown,
    /// <summary>The level's goal is reached: held still under the won screen.</summary>
    Won,
    /// <summary>The offer went by: the level-lost screen or the survival result.</summary>
    Lost,
}

/// <summary>The three timed power-ups, in the order the run keeps them.</summary>
public enum PowerUpKind { Magnet, Double, Nitrous }

/// <summary>One timed power-up of the run.</summary>
public struct PowerUpState
{
    /// <summary>Working now.</summary>
    public bool On;
    /// <summary>Scaled seconds it has worked so far.</summary>
    public float Elapsed;
    /// <summary>How long it works, from the upgrade level, set when a run starts.</summary>
    public float Seconds;
    /// <summary>The HUD's pointer fill for it, in scaled seconds.</summary>
    public float PointerElapsed;
}

/// <summary>Which of the run's resets: they zero different things on purpose.</summary>
public enum RunReset
{
    /// <summary>A run starts (from the menu or a restart): counters, earnings, power-up clocks, result flags, ads watched.</summary>
    NewRun,
    /// <summary>The run scene's car appears: power-ups off, not crashed, the road at its normal speed.</summary>
    CarOnRoad,
    /// <summary>A continue after a crash: shielded, not crashed, the offer and its countdown called off.</summary>
    Continue,
    /// <summary>Leaving a run for the shop: the coins and wrenches not yet saved are given up.</summary>
    LeaveForShop,
}

/// <summary>
/// The state of the run on the road: the counters, the power-ups, the
/// shield, the end-of-run flags and the run's phase. The phase is the one place that sets the
/// engine's time scale.
/// <para>
/// Nothing here reads the wall clock: every timer counts the engine's scaled frame time (the
/// notices that wait real seconds wait on the engine's real clock, which the host steps). The
/// dice of the run are the spawner's generator.
/// </para>
/// </summary>
public sealed class RunState
{
    /// <summary>The continue offer's countdown, in seconds of its own (it runs at a quarter of normal speed).</summary>
    public const float ContinueSeconds = GameRules.ContinueCountdownSeconds;
    /// <summary>The shield after the first nitrous of a visit lasts this long; later ones <see cref="ShieldSecondsAfterFirst"/>.</summary>
    public const float FirstShieldSeconds = 3f, ShieldSecondsAfterFirst = 1.5f;
    /// <summary>The road's texture scroll speed: normal, and under nitrous.</summary>
    public const float RoadSpeed = 2f, NitrousRoadSpeed = 1f;

    // counters
    public int Coins, Magnets, Doubles, Nitrous, Wrenches, Distance;
    /// <summary>What an earlier save of this run already credited to the wallet.</summary>
    public int CoinsSaved, WrenchesSaved;

    // end of the run
    public bool LevelWon, HoldAfterWin, ShowResult, CountingDown;
    public float CountdownLeft = ContinueSeconds;
    public bool Crashed;
    /// <summary>A continue was granted: the next score pass puts the car back on the road.</summary>
    public bool BackOnTrack;
    public int AdsWatched;

    /// <summary>Steering is obeyed (off while paused or held after a win).</summary>
    public bool InputEnabled = true;
    /// <summary>The run was paused while it still waited for the first move: resuming waits again.</summary>
    public bool PausedBeforeFirstMove;
    /// <summary>The current or next run is a survival run; only the way back to the menu clears it.</summary>
    public bool Survival;

    // power-ups and the shield after nitrous
    public readonly PowerUpState[] PowerUps = new PowerUpState[3];
    public bool Shield;
    public float ShieldLeft = FirstShieldSeconds;

    public ref PowerUpState this[PowerUpKind kind] => ref PowerUps[(int)kind];

    // the road and the steering buttons
    public float RoadSpeedNow = RoadSpeed;
    public Vector2 RoadOffset;
    public bool LeftHeld, RightHeld;

    /// <summary>Every traffic car and pick-up on the road, in the order they were spawned.</summary>
    public readonly List<SceneObject> Spawned = new();

    // objects of the run scene the run's code reaches from everywhere
    public SceneObject? EngineSoundObject;
    public AudioSource? EngineSound;
    public UiLabel? DistanceLabel;
    public SpriteRenderer? Road;
    public SceneObject? PlayerCar;

    /// <summary>The clock of the engine that owns the session; the phase sets its time scale.</summary>
    internal GameClock? Clock;

    private RunPhase _phase = RunPhase.InMenus;

    /// <summary>Where the run stands; setting it sets the engine's time scale, and nothing else does.</summary>
    public RunPhase Phase
    {
        get => _phase;
        set
        {
            _phase = value;
            if (Clock != null) Clock.TimeScale = ScaleOf(value);
        }
    }

    /// <summary>0 while waiting, paused, crashed, won or lost; a quarter during the countdown; 1 while driving and in the menus.</summary>
    public static float ScaleOf(RunPhase phase) => phase switch
    {
        RunPhase.InMenus or RunPhase.Driving => 1f,
        RunPhase.CountingDown => Score.ContinueCountdownScale,
        _ => 0f,
    };

    /// <summary>The run's resets in one place; see <see cref="RunReset"/> for what each is for.</summary>
    public void Reset(RunReset what)
    {
        switch (what)
        {
            case RunReset.NewRun:
                Coins = Doubles = Distance = Magnets = Nitrous = Wrenches = 0;
                CoinsSaved = WrenchesSaved = 0;
                MyGooglePlayServices.Coins_Saver_holder = 0;
                MyGooglePlayServices.Wrenches_Saver_holder = 0;
                this[PowerUpKind.Nitrous].Seconds = MyGooglePlayServices.PowerUpSeconds(MyGooglePlayServices.saved_Nitrous_Timer_lvl);
                this[PowerUpKind.Double].Seconds = MyGooglePlayServices.PowerUpSeconds(MyGooglePlayServices.saved_Double_Timer_lvl);
                this[PowerUpKind.Magnet].Seconds = MyGooglePlayServices.PowerUpSeconds(MyGooglePlayServices.saved_Magnet_Timer_lvl);
                for (int i = 0; i < PowerUps.Length; i++) PowerUps[i].Elapsed = 0f;
                ShowResult = false;
                CountdownLeft = ContinueSeconds;
                LevelWon = false;
                AdsWatched = 0;
                break;
            case RunReset.CarOnRoad:
                RoadSpeedNow = RoadSpeed;
                Crashed = false;
                for (int i = 0; i < PowerUps.Length; i++) PowerUps[i].On = false;
                Shield = false;
                break;
            case RunReset.Continue:
                BackOnTrack = true;
                Shield = true;
                Crashed = false;
                ShowResult = false;
                CountdownLeft = ContinueSeconds;
                CountingDown = false;
                break;
            case RunReset.LeaveForShop:
                // The wrench saver is left alone: the next run's start zeroes it.
                Wrenches = Coins = CoinsSaved = 0;
                MyGooglePlayServices.Coins_Saver_holder = 0;
                MyGooglePlayServices.Wrenches_Saver_holder = 0;
                break;
        }
    }
}
