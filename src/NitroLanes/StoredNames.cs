using NitroLanes.Platform.Engine;
using NitroLanes.Protocol;

namespace NitroLanes;

/// <summary>A device setting: its key in the settings store and what it reads as before it is first written.</summary>
public readonly record struct IntSetting(string Key, int Default)
{
    public int Read(SettingsStore store) => store.GetInt(Key, Default);
    public void Write(SettingsStore store, int value) => store.SetInt(Key, value);
}

/// <summary>A device setting held as a float, with its default.</summary>
public readonly record struct FloatSetting(string Key, float Default)
{
    public float Read(SettingsStore store) => store.GetFloat(Key, Default);
    public void Write(SettingsStore store, float value) => store.SetFloat(Key, value);
}

/// <summary>
/// Every name the game stores something under, in one place: the saved-game records, the device
/// settings with their defaults, and the leaderboard. Players' data already sits under these
/// names, so none of them may change.
/// </summary>
public static class StoredNames
{
    // ---- saved-game records (the games service's cloud saves)

    /// <summary>Wallet and level progress.</summary>
    public const string ScoresRecord = GameNames.ScoresRecord;
    /// <summary>Power-up upgrade levels and durations.</summary>
    public const string UpgradesRecord = GameNames.UpgradesRecord;
    /// <summary>The owned cars.</summary>
    public const string CarsRecord = GameNames.CarsRecord;

    // ---- device settings store

    public const string SwipeKey = "Swipe", TouchKey = "Touch", TapKey = "Tap";
    /// <summary>The steering mode, one flag each (1 on); a new installation steers by swipe.</summary>
    public static readonly IntSetting Swipe = new(SwipeKey, 1), Touch = new(TouchKey, 0), Tap = new(TapKey, 0);

    /// <summary>The sound level, 0 silent to 1 full (the key's spelling is as it always was).</summary>
    public const string SoundKey = "SliderHandelPositon";
    public const float FullVolume = 1f;
    public static readonly FloatSetting SoundLevel = new(SoundKey, FullVolume);

    /// <summary>The index of the car the player drives (0 to 34); the first car until one is chosen.</summary>
    public const string LastSelectedCarKey = "LoadLastSelectedCar";
    public static readonly IntSetting LastSelectedCar = new(LastSelectedCarKey, 0);

    /// <summary>The first-run marker: 1 once the privacy screen has been passed.</summary>
    public const string RunBeforeKey = "Game has been run before";
    public static readonly IntSetting RunBefore = new(RunBeforeKey, 0);

    /// <summary>The ghost of the best survival run drives beside the car: 1 on (a new installation), 0 off.</summary>
    public const string GhostCarKey = "GhostCar";
    public static readonly IntSetting GhostCar = new(GhostCarKey, 1);

    // The key and gamepad bindings are the engine's input's own ("Controls.SteerLeft.Key1" …), one
    // per changed slot: see ControlMap.StoreKeys, which the engine layer keeps beside the bindings.

    // ---- leaderboard

    /// <summary>The distance leaderboard's identifier, where services.json names no other.</summary>
    public const string DistanceBoard = GameNames.DistanceBoard;
}
