/*
 * Checks how ControlMap turns keys, pad buttons and the stick into actions, which bindings it
 * refuses, and how it is kept in a SettingsStore. Tests of live input set raw input on a
 * HeadlessHost, step a frame so that it takes effect, and then read the actions. Tests of refusals
 * use a bare ControlMap, while those of stored values build a host on a store, from which the host
 * loads its map. The last two theories pin enum numbers, because those are what gets stored.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests.Engine;

/// <summary>Keys and gamepad buttons to actions: the defaults, rebinding, and what settings.json keeps.</summary>
public class ControlMapTests
{
    private static HeadlessHost Host(SettingsStore? settings = null) => new(_ => { }, settings: settings);

    /// <summary>
    /// Each string is a kind and a name with one space between, as Hold splits it: "key Left"
    /// becomes Key.Left, and "stick -1" puts the stick at x = -1. Names must be spelt like the enum
    /// members, or Enum.Parse throws.
    /// </summary>
    public static TheoryData<string, InputAction> HeldByDefault => new()
    {
        { "key Left", InputAction.SteerLeft }, { "key A", InputAction.SteerLeft }, { "pad LeftShoulder", InputAction.SteerLeft },
        { "pad DPadLeft", InputAction.SteerLeft }, { "stick -1", InputAction.SteerLeft },
        { "key Right", InputAction.SteerRight }, { "key D", InputAction.SteerRight }, { "pad DPadRight", InputAction.SteerRight },
        { "stick 1", InputAction.SteerRight },
        { "key P", InputAction.Pause }, { "pad Start", InputAction.Pause },
        { "key Enter", InputAction.Press }, { "key Space", InputAction.Press }, { "pad A", InputAction.Press },
        { "key Escape", InputAction.Back }, { "pad B", InputAction.Back },
    };

    private static void Hold(HeadlessHost host, string what, bool down)
    {
        var (kind, name) = (what.Split(' ')[0], what.Split(' ')[1]);
        // A kind that is neither key nor pad is taken as the stick, and releasing the stick means
        // centring it, whichever way it was pushed.
        if (kind == "key") host.Input.SetKey(Enum.Parse<Key>(name), down);
        else if (kind == "pad") { if (down) host.PadDown(Enum.Parse<PadButton>(name)); else host.PadUp(Enum.Parse<PadButton>(name)); }
        else host.PadStick(down ? new Vector2(float.Parse(name), 0) : Vector2.Zero);
    }

    [Theory]
    [MemberData(nameof(HeldByDefault))]
    public void Each_default_key_and_button_does_its_action_and_no_other(string what, InputAction action)
    {
        var host = Host();
        Hold(host, what, true);
        host.Step();
        // Going through ControlMap.Actions, not just the expected action, catches an input that
        // drives two: "key A" must hold SteerLeft and nothing else in the list.
        foreach (var a in ControlMap.Actions)
            Assert.True(host.Input.IsDown(a) == (a == action), $"{what}: {a} held {host.Input.IsDown(a)}");
        if (!what.StartsWith("stick")) Assert.True(host.Input.WasPressed(action));
        host.Step();
        Assert.False(host.Input.WasPressed(action)); // one press, however long it is held
        Hold(host, what, false);
        host.Step();
        Assert.False(host.Input.IsDown(action));
    }

    [Fact]
    public void A_key_bound_to_a_slot_leaves_the_slot_it_had_and_the_old_key_does_nothing_more()
    {
        var host = Host();
        var map = host.Input.Controls;
        Assert.True(map.SetKey(InputAction.Pause, 1, Key.A)); // A steered left
        Assert.Equal(Key.A, map.KeyAt(InputAction.Pause, 1));
        // Slots count from 0 and A is SteerLeft's second default, so taking it leaves slot 1 null;
        // no other key is put there.
        Assert.Null(map.KeyAt(InputAction.SteerLeft, 1));
        // An action has one pad button, so Press lets go of A when it takes B, and Back can then
        // take A without disturbing Press.
        Assert.True(map.SetPad(InputAction.Press, PadButton.B)); // a Nintendo-style pad: B presses...
        Assert.True(map.SetPad(InputAction.Back, PadButton.A));  // ...and A goes back
        Assert.Equal(PadButton.B, map.PadOf(InputAction.Press));
        Assert.Equal(PadButton.A, map.PadOf(InputAction.Back));

        host.Input.SetKey(Key.A, true);
        host.PadDown(PadButton.A);
        host.Step();
        Assert.False(host.Input.IsDown(InputAction.SteerLeft));
        Assert.True(host.Input.WasPressed(InputAction.Pause));
        Assert.True(host.Input.BackPressed);
        Assert.False(host.Input.WasPressed(InputAction.Press));
    }

    /// <summary>
    /// K can be bound to a steering slot, as the test of stored values below does, so in the rows
    /// with K the action or the slot is the reason for refusal. In the other rows it is the key.
    /// </summary>
    public static TheoryData<InputAction, int, Key> Refused => new()
    {
        { InputAction.SteerLeft, 0, Key.Escape }, { InputAction.SteerLeft, 1, Key.Enter }, { InputAction.Pause, 0, Key.Tab },
        { InputAction.SteerRight, 0, Key.F11 }, { InputAction.Pause, 1, Key.Backspace }, { InputAction.SteerRight, 1, Key.Space },
        { InputAction.Press, 0, Key.K }, { InputAction.Back, 1, Key.K }, // their keys are fixed
        { InputAction.SteerLeft, 2, Key.K },                             // no such slot
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Keys_the_menus_keep_and_fixed_slots_are_refused_and_nothing_changes(InputAction action, int slot, Key key)
    {
        var map = new ControlMap();
        Assert.False(map.SetKey(action, slot, key));
        Assert.True(map.IsDefault);
    }

    [Theory]
    [InlineData(PadButton.DPadUp)]
    [InlineData(PadButton.DPadLeft)]
    [InlineData(PadButton.Guide)]
    public void The_d_pad_and_guide_are_not_bound(PadButton button)
    {
        var map = new ControlMap();
        Assert.False(map.SetPad(InputAction.Pause, button));
        Assert.True(map.IsDefault);
    }

    [Fact]
    public void Bindings_survive_a_restart_through_settings_json_and_defaults_keep_nothing()
    {
        using var folder = new TempFolder();
        var store = SettingsStore.Open(folder.Path);
        var map = new ControlMap();
        map.SetKey(InputAction.SteerLeft, 0, Key.J);
        // Null empties the slot, and that choice has to be stored too: after the reload the slot
        // must still be empty, not back at D.
        map.SetKey(InputAction.SteerRight, 1, null);
        map.SetKey(InputAction.Pause, 1, Key.D); // takes D from steering right (already emptied) : nothing else moves
        map.SetPad(InputAction.Pause, PadButton.Select);
        map.Save(store);

        // Opening a second store on the folder shares no memory with the first, so whatever this
        // map holds came from the file.
        var again = Host(SettingsStore.Open(folder.Path)).Input.Controls;
        Assert.Equal(Key.J, again.KeyAt(InputAction.SteerLeft, 0));
        Assert.Equal(Key.A, again.KeyAt(InputAction.SteerLeft, 1));
        Assert.Equal(Key.Right, again.KeyAt(InputAction.SteerRight, 0));
        Assert.Null(again.KeyAt(InputAction.SteerRight, 1));
        Assert.Equal(Key.D, again.KeyAt(InputAction.Pause, 1));
        Assert.Equal(PadButton.Select, again.PadOf(InputAction.Pause));
        // Stored names count slots from 1 while KeyAt counts from 0, so slot 0 is written as Key1,
        // with the key's enum number as its value.
        Assert.Contains("\"Controls.SteerLeft.Key1\": " + (int)Key.J, File.ReadAllText(folder.File("settings.json")));

        // Reset gets the first store, which still holds the saved entries, and has to remove them;
        // writing the defaults out as values would leave "Controls." in the file.
        again.Reset(store);
        Assert.True(again.IsDefault);
        Assert.DoesNotContain("Controls.", File.ReadAllText(folder.File("settings.json")));
        Assert.True(Host(SettingsStore.Open(folder.Path)).Input.Controls.IsDefault);
    }

    public static TheoryData<string, int> HandEdits => new()
    {
        { ControlMap.StoreKeys.SteerLeftKey1, 9999 },         // no such key
        { ControlMap.StoreKeys.SteerLeftKey1, -7 },
        { ControlMap.StoreKeys.SteerLeftKey1, (int)Key.Escape }, // reserved
        { ControlMap.StoreKeys.PausePad, (int)PadButton.DPadDown },
        { ControlMap.StoreKeys.PausePad, 400 },
    };

    [Theory]
    [MemberData(nameof(HandEdits))]
    public void A_stored_value_that_is_no_bindable_key_or_button_means_the_default(string key, int value)
    {
        var store = new SettingsStore();
        store.SetInt(key, value);
        Assert.True(Host(store).Input.Controls.IsDefault);
    }

    [Fact]
    public void A_key_stored_for_two_slots_goes_to_the_first_and_a_stored_key_wins_over_a_default()
    {
        var store = new SettingsStore();
        store.SetInt(ControlMap.StoreKeys.SteerLeftKey2, (int)Key.K);
        store.SetInt(ControlMap.StoreKeys.SteerRightKey2, (int)Key.K);
        store.SetInt(ControlMap.StoreKeys.PauseKey2, (int)Key.Left); // Left was steer left's by default
        store.SetInt(ControlMap.StoreKeys.BackPad, (int)PadButton.A);
        var map = Host(store).Input.Controls;
        Assert.Equal(Key.K, map.KeyAt(InputAction.SteerLeft, 1));
        Assert.Equal(Key.D, map.KeyAt(InputAction.SteerRight, 1)); // its stored K was taken: its default stays
        Assert.Equal(Key.Left, map.KeyAt(InputAction.Pause, 1));
        // Nothing is stored for this slot, so it would default to Left, but Pause's stored Left
        // goes first and the slot ends up empty. Press loses A to Back in the same way and is not
        // given the B that Back no longer uses.
        Assert.Null(map.KeyAt(InputAction.SteerLeft, 0));
        Assert.Equal(PadButton.A, map.PadOf(InputAction.Back));
        Assert.Null(map.PadOf(InputAction.Press));
    }

    /// <summary>settings.json keeps the keys' and buttons' numbers: these must never move.</summary>
    [Theory]
    [InlineData(Key.Left, 0)]
    [InlineData(Key.Shift, 13)]
    [InlineData(Key.B, 14)]
    [InlineData(Key.Z, 36)]
    [InlineData(Key.Nine, 46)]
    [InlineData(Key.Grave, 68)]
    public void The_stored_numbers_of_keys_stay_put(Key key, int stored) => Assert.Equal(stored, (int)key);

    [Theory]
    [InlineData(PadButton.DPadUp, 0)]
    [InlineData(PadButton.A, 6)]
    [InlineData(PadButton.RightStick, 16)]
    public void The_stored_numbers_of_buttons_stay_put(PadButton button, int stored) => Assert.Equal(stored, (int)button);
}
