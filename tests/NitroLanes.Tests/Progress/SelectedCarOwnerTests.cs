/*
 * Checks that the car chosen in the local settings is held against the cars record read at
 * sign-in. A test stores both, starts the menu, steps a few frames for the read to come back and
 * reads the setting again.
 */
using NitroLanes.Platform.Engine;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests.Progress;

/// <summary>The car chosen on this computer, and a driver signing in who may not own it.</summary>
public class SelectedCarOwnerTests : GameTest
{
    /// <summary>
    /// A choice of 12 stays when the record lists car12 and otherwise becomes 0, even in the third
    /// row, where car0 is not listed.
    /// </summary>
    [Theory]
    [InlineData("car0,car12", 12, 12)] // theirs: kept
    [InlineData("car0", 12, 0)]        // another driver's choice: back to the first car
    [InlineData(",car1", 12, 0)]
    [InlineData("car0", 0, 0)]
    public void After_the_cars_are_read_the_driver_drives_a_car_they_own(string cars, int chosen, int drives)
    {
        var games = FakeGamesService.SignedIn();
        games.Store(StoredNames.CarsRecord, cars);
        var settings = new SettingsStore();
        settings.SetInt(StoredNames.LastSelectedCarKey, chosen);
        // The queue is the engine's main thread, so it is set in the callback.
        StartMenu(() => { games.Queue = Host.Engine.MainThread; GameSetup.UseServices(games, new FakeDevice()); }, settings);
        Host.StepFrames(5);

        Assert.Equal(drives, StoredNames.LastSelectedCar.Read(Host.Engine.Settings));
    }

    [Fact]
    public void A_failed_read_of_the_cars_leaves_the_choice_alone()
    {
        var games = FakeGamesService.SignedIn();
        games.Store(StoredNames.CarsRecord, "car0");
        // A successful read would turn 12 into 0, since the record lacks car12.
        games.ReadStatus = Platform.Services.ServiceStatus.InternalError;
        var settings = new SettingsStore();
        settings.SetInt(StoredNames.LastSelectedCarKey, 12);
        StartMenu(() => { games.Queue = Host.Engine.MainThread; GameSetup.UseServices(games, new FakeDevice()); }, settings);
        Host.StepFrames(5);

        Assert.Equal(12, StoredNames.LastSelectedCar.Read(Host.Engine.Settings));
    }
}
