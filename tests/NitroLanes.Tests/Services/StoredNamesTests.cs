/*
 * Pins the keys and defaults of the stored settings, the record names and the leaderboard id by
 * comparing them with literals written out here. Each setting is read from an empty store for its
 * default, then written and looked up by its raw key, so a changed key fails even though reading
 * through the setting would still work.
 */
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Services;

/// <summary>Players' data sits under these names already: a rename would lose it.</summary>
public class StoredNamesTests
{
    public static TheoryData<string, string, int> IntSettings => new()
    {
        // setting, key it is stored under, what a new installation reads
        { nameof(StoredNames.Swipe), "Swipe", 1 },
        { nameof(StoredNames.Touch), "Touch", 0 },
        { nameof(StoredNames.Tap), "Tap", 0 },
        { nameof(StoredNames.LastSelectedCar), "LoadLastSelectedCar", 0 },
        { nameof(StoredNames.RunBefore), "Game has been run before", 0 },
    };

    /// <summary>
    /// Every name not listed falls to RunBefore, so a new row in IntSettings needs an arm here or
    /// it tests the wrong setting.
    /// </summary>
    private static IntSetting Named(string name) => name switch
    {
        nameof(StoredNames.Swipe) => StoredNames.Swipe,
        nameof(StoredNames.Touch) => StoredNames.Touch,
        nameof(StoredNames.Tap) => StoredNames.Tap,
        nameof(StoredNames.LastSelectedCar) => StoredNames.LastSelectedCar,
        _ => StoredNames.RunBefore,
    };

    [Theory]
    [MemberData(nameof(IntSettings))]
    public void A_setting_reads_its_default_from_a_new_store_and_writes_under_its_old_key(string name, string key, int fresh)
    {
        var setting = Named(name);
        var store = new SettingsStore();
        Assert.Equal(fresh, setting.Read(store));
        setting.Write(store, 7);
        // 7 is none of the defaults, and -1 comes back if nothing lies under the key.
        Assert.Equal(7, store.GetInt(key, -1));
    }

    [Fact]
    public void The_sound_level_the_records_and_the_board_keep_their_names()
    {
        var store = new SettingsStore();
        Assert.Equal(1f, StoredNames.SoundLevel.Read(store));
        StoredNames.SoundLevel.Write(store, 0.25f);
        Assert.Equal(0.25f, store.GetFloat("SliderHandelPositon", -1f));

        Assert.Equal(["VXScoresLvl_filename", "VXUpgrades_filename", "VXCars_filename"],
            new[] { StoredNames.ScoresRecord, StoredNames.UpgradesRecord, StoredNames.CarsRecord });
        Assert.Equal("CgkI_nitrolanes_distance", GameIdentity.ServiceDefaults.LeaderboardDistance);
    }
}
