/*
 * Plays whole scenes through simulated gamepad and key presses, and checks what the player would
 * see: the car's velocity, the screen shown, the focused control, the label texts. The run tests
 * start a run directly and read the car body, while the menu tests go through Launch, which starts
 * the menu over a fake games service and steps frames until the main menu is up. OpenControls
 * builds on Launch and ends on the controls screen. Bindings live in the host's input controls and
 * are kept in the settings store, so one store outlasting a host stands for a restart.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Services;

/// <summary>The game played on a gamepad, and the controls screen that rebinds keys and buttons.</summary>
public sealed class GamepadAndControlsTests : GameTest
{
    /// <summary>
    /// Handed to the menu by Launch and to the second host of the restart test, so what one host
    /// stores the next one reads.
    /// </summary>
    private readonly SettingsStore _store = new();

    /// <summary>
    /// Down and up fall on separate frames, so the game sees a press and then a release. A press
    /// that picks a box has therefore ended before the next one is offered for binding.
    /// </summary>
    private void Pad(PadButton button)
    {
        Host.PadDown(button);
        Host.Step();
        Host.PadUp(button);
        Host.Step();
    }

    private void Tap(Key key)
    {
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    /// <summary>
    /// Null while no control has the focus, as after a pointer click.
    /// </summary>
    private string? Focused => Host.Engine.Ui.Focused?.Name;
    private bool Shown(string name) => Host.Find(name).ShownInScene;
    private string Text(string name) => Host.Get<UiLabel>(name).Text;

    // ---------------------------------------------------------------- a run

    public static TheoryData<string, float> PadSteering => new()
    {
        { "DPadLeft", -8f }, { "DPadRight", 8f }, { "LeftShoulder", -8f }, { "RightShoulder", 8f },
        { "stick -0.7", -8f }, { "stick 0.9", 8f },
        { "stick 0.2", 0f }, // resting thumb: nothing
    };

    /// <summary>
    /// Each row is an input and the sideways speed it must give. A name is parsed as a PadButton,
    /// and "stick -0.7" as a stick position.
    /// </summary>
    [Theory]
    [MemberData(nameof(PadSteering))]
    public void The_d_pad_the_stick_and_the_shoulders_steer_like_the_arrow_keys(string input, float vx)
    {
        StartRun(() => SettingsNControls.swipe_Selected = true);
        // The clock is frozen so that the check below can tell steering from a resting thumb:
        // stick 0.9 must set the scale to 1, stick 0.2 must leave it at 0.
        Clock.TimeScale = 0f;
        bool stick = input.StartsWith("stick");
        // The first six characters are "stick ", so "stick -0.7" leaves -0.7 for the x axis.
        if (stick) Host.PadStick(new Vector2(float.Parse(input[6..]), 0f));
        else Host.PadDown(Enum.Parse<PadButton>(input));
        Host.Step();
        Assert.Equal(new Vector2(vx, 0), CarBody.Velocity);
        Assert.Equal(vx == 0 ? 0f : 1f, Clock.TimeScale); // the first steering starts the run

        // Letting go must stop the car within one frame; no speed carries over.
        if (stick) Host.PadStick(Vector2.Zero);
        else Host.PadUp(Enum.Parse<PadButton>(input));
        Host.Step();
        Assert.Equal(Vector2.Zero, CarBody.Velocity);
    }

    [Fact]
    public void Start_pauses_and_resumes_a_run_and_a_rebound_pause_key_does_too()
    {
        StartRun();
        Pad(PadButton.Start);
        Assert.True(Shown("PauseMenu"));
        Pad(PadButton.Start);
        Assert.False(Shown("PauseMenu"));

        // This replaces the first pause key, P, so the tap on P must do nothing before K is tried.
        Host.Input.Controls.SetKey(InputAction.Pause, 0, Key.K);
        Tap(Key.P);
        Assert.False(Shown("PauseMenu"));
        Tap(Key.K);
        Assert.True(Shown("PauseMenu"));
        // The pause panel is a screen: the gamepad moves about it and presses its buttons.
        Pad(PadButton.DPadDown);
        // The first D-pad press on the panel only brings up the focus, on its first button, so A
        // then presses resume.
        Assert.Equal("ResumeButton", Focused);
        Pad(PadButton.A);
        Assert.False(Shown("PauseMenu"));
    }

    [Fact]
    public void Rebound_steering_keys_steer_and_the_old_ones_no_longer_do()
    {
        StartRun(() => SettingsNControls.swipe_Selected = true);
        var controls = Host.Input.Controls;
        // Index 0 is the box that holds the left arrow by default, so this takes the arrow away
        // from steering; the second box is not touched.
        controls.SetKey(InputAction.SteerLeft, 0, Key.J);
        controls.SetKey(InputAction.SteerRight, 0, Key.L);
        Host.KeyDown(Key.Left);
        Host.Step();
        Assert.Equal(Vector2.Zero, CarBody.Velocity);
        Host.KeyUp(Key.Left);
        // The old key is released before the new one goes down, so the speed measured comes from J
        // alone. The same goes for J and L below.
        Host.KeyDown(Key.J);
        Host.Step();
        Assert.Equal(new Vector2(-8f, 0), CarBody.Velocity);
        Host.KeyUp(Key.J);
        Host.KeyDown(Key.L);
        Host.Step();
        Assert.Equal(new Vector2(8f, 0), CarBody.Velocity);
    }

    // ---------------------------------------------------------------- the menus

    private void Launch()
    {
        NewProcess();
        var games = new FakeGamesService();
        StartMenu(() =>
        {
            // The fake's answers go through the engine's main-thread queue and arrive as frames
            // are stepped, hence the five frames before the main menu is expected.
            games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(games, new FakeDevice(), log: _ => { });
        }, _store);
        Host.StepFrames(5);
        Assert.True(Shown("Mainmenu"));
    }

    [Fact]
    public void The_menu_is_played_on_the_gamepad_and_coming_back_finds_the_focus_where_it_was()
    {
        Launch();
        Pad(PadButton.A); // shows the focus
        Assert.Equal("PlayButton", Focused);
        Pad(PadButton.DPadDown);
        // The stick held down for one frame and then centred counts as one step: the D-pad went
        // from PlayButton to SurvivalButton, and the stick goes on to LevelsButton.
        Host.PadStick(new Vector2(0, -1)); // the stick goes on down
        Host.Step();
        Host.PadStick(Vector2.Zero);
        Host.Step();
        Assert.Equal("LevelsButton", Focused);

        Pad(PadButton.A);
        Assert.True(Shown("LevelMapScreen"));
        Pad(PadButton.B);
        Assert.False(Shown("LevelMapScreen"));
        Assert.Equal("LevelsButton", Focused);

        Pad(PadButton.DPadDown);
        // The name is kept rather than spelled out, because the point is that the same control has
        // the focus again at the end, although the pointer hid it and another screen was open in
        // between.
        var onMenu = Focused;
        Host.Click("SettingsButton");
        Assert.Null(Focused); // the pointer put the ring away
        Tap(Key.Tab);
        Assert.Equal("ControlsButton", Focused); // the settings screen reads from the top
        Pad(PadButton.B);
        Assert.True(Shown("Mainmenu"));
        Assert.Equal(onMenu, Focused);
    }

    [Fact]
    public void The_shop_opens_with_the_focus_on_a_control_that_works()
    {
        Launch();
        Tap(Key.Tab);
        // The focus is set directly so that the test does not depend on where the shop button sits
        // in the menu.
        Host.Engine.Ui.Focus(Host.Find("ShopButton"));
        Tap(Key.Enter);
        Assert.True(Shown("CarShop"));
        Assert.False(Host.Get<UiButton>("ShopLeft").Interactable); // the first model: nothing to the left
        // Which control gets the focus is left open; it only has to be one that can be pressed.
        // The null check comes first because the last line looks the control up by name.
        Assert.NotNull(Focused);
        Assert.NotEqual("ShopLeft", Focused);
        Assert.True(Host.Get<UiButton>(Focused!).Interactable);
    }

    // ---------------------------------------------------------------- the controls screen

    private void OpenControls()
    {
        Launch();
        // The pointer opens the screens, so no control has the focus yet. That is why the gamepad
        // test spends its first A on bringing it up.
        Host.Click("SettingsButton");
        Host.Click("ControlsButton");
        Assert.True(Shown("ControlsScreen"));
        Assert.False(Shown("SettingsScreen"));
    }

    [Fact]
    public void A_box_pressed_waits_for_a_key_binds_it_and_keeps_it_in_settings_json()
    {
        OpenControls();
        Assert.Equal("LEFT", Text("ControlsSteerLeftKey1Label"));
        Assert.Equal("A", Text("ControlsSteerLeftKey2Label"));
        Assert.Equal("START", Text("ControlsPausePadLabel"));
        Assert.Equal("ENTER", Text("ControlsPressKey1Label")); // shown, not a box to press
        Assert.Null(Host.Find("ControlsPressKey1").Get<UiButton>());

        Host.Click("ControlsSteerLeftKey1");
        Assert.Equal("PRESS", Text("ControlsSteerLeftKey1Label"));
        Assert.Equal("KEY FOR STEER LEFT? ESC CANCELS", Text("ControlsStatus"));
        Tap(Key.Enter); // kept for the menus: not bound, and the box still waits
        Assert.Equal("THAT KEY IS KEPT: TRY ANOTHER", Text("ControlsStatus"));
        // A key serves one action at a time: D goes to steer left, and the box it came from is
        // left showing "-".
        Tap(Key.D); // steer right's second key moves over
        Assert.Equal("D", Text("ControlsSteerLeftKey1Label"));
        Assert.Equal("-", Text("ControlsSteerRightKey2Label"));
        Assert.Equal((int)Key.D, _store.GetInt(ControlMap.StoreKeys.SteerLeftKey1));
        // The fallback of 99 would come back if nothing were stored, so this shows that the
        // emptied box was itself written.
        Assert.Equal(ControlMap.StoredNothing, _store.GetInt(ControlMap.StoreKeys.SteerRightKey2, 99));
        Assert.False(Host.Input.Capturing);

        // Esc while waiting gives up and leaves the screen up; Backspace empties the box.
        Host.Click("ControlsPauseKey1");
        Tap(Key.Escape);
        Assert.True(Shown("ControlsScreen"));
        Assert.Equal("P", Text("ControlsPauseKey1Label"));
        Host.Click("ControlsPauseKey1");
        Tap(Key.Backspace);
        Assert.Equal("-", Text("ControlsPauseKey1Label"));

        Host.Click("ControlsReset");
        Assert.Equal("LEFT", Text("ControlsSteerLeftKey1Label"));
        Assert.Equal("P", Text("ControlsPauseKey1Label"));
        // Reset removes the stored entry instead of writing the default key into it.
        Assert.False(_store.HasKey(ControlMap.StoreKeys.SteerLeftKey1));
        Assert.True(Host.Input.Controls.IsDefault);
    }

    [Fact]
    public void On_the_gamepad_a_picks_a_box_without_binding_itself_and_the_next_button_is_bound()
    {
        OpenControls();
        Pad(PadButton.A);
        Assert.Equal("ControlsSteerLeftKey1", Focused);
        // Two steps along the row: from the first key box over the second to the gamepad box.
        Pad(PadButton.DPadRight);
        Pad(PadButton.DPadRight);
        Assert.Equal("ControlsSteerLeftPad", Focused);
        Pad(PadButton.A); // the press that picks the box
        Assert.Equal("PRESS", Text("ControlsSteerLeftPadLabel"));
        Assert.Equal("BUTTON FOR STEER LEFT? ESC CANCELS", Text("ControlsStatus"));
        Pad(PadButton.DPadUp); // the D-pad is the menus': refused, still waiting, and the focus has not moved
        Assert.Equal("THE D-PAD IS KEPT: TRY ANOTHER", Text("ControlsStatus"));
        Assert.Equal("ControlsSteerLeftPad", Focused);
        Pad(PadButton.B); // while waiting B is a button to bind, not back
        Assert.True(Shown("ControlsScreen"));
        Assert.Equal("B", Text("ControlsSteerLeftPadLabel"));
        // B was the back button and has moved to steer left, so back is left without one, just as
        // a key moves between actions.
        Assert.Equal("-", Text("ControlsBackPadLabel"));
        Assert.Equal((int)PadButton.B, _store.GetInt(ControlMap.StoreKeys.SteerLeftPad));

        // Back is now on no button: Esc still goes back, to the settings screen, where the focus is on CONTROLS.
        Tap(Key.Escape);
        Assert.False(Shown("ControlsScreen"));
        Assert.True(Shown("SettingsScreen"));
        Assert.Equal("ControlsButton", Focused);
    }

    [Fact]
    public void Bindings_made_on_the_screen_are_there_after_a_restart()
    {
        OpenControls();
        Host.Click("ControlsPausePad");
        Pad(PadButton.Select);
        Host.Click("ControlsSteerRightKey1");
        Tap(Key.L);

        // Only the host is new. The store is the same, so these bindings can only have come from
        // what the screen saved.
        Host = new Platform.Headless.HeadlessHost(GameSetup.Register, settings: _store);
        var controls = Host.Input.Controls;
        Assert.Equal(PadButton.Select, controls.PadOf(InputAction.Pause));
        Assert.Equal(Key.L, controls.KeyAt(InputAction.SteerRight, 0));
        // The second box was not rebound and must still hold its default beside the new L.
        Assert.Equal(Key.D, controls.KeyAt(InputAction.SteerRight, 1));
    }
}
