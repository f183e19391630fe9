/*
 * Checks the settings screen at two levels: SettingsScreenTests drives the component on a small
 * hand-built canvas, and SettingsMenuTests drives it inside the menu scene with pointer and keys.
 * MenuPieces builds that small canvas and gives each widget a cell of its own. A typical test
 * seeds the SettingsStore, opens the screen, acts, steps frames, then compares ticks, control
 * flags, volume and stored keys. The store outlives the host, so opening again on the same store
 * plays the part of a restart. The control flags and the values in MyGooglePlayServices are
 * static, so they are reset before a test relies on what is read back from the store.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;
using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

/// <summary>A one-canvas scene for the menu's small components, with buttons the pointer can click by name.</summary>
internal static class MenuPieces
{
    public const string SceneName = "Pieces";
    /// <summary>
    /// Index of the next free grid cell. It is static because Widget has no other link to the scene
    /// being built, and the scene's builder sets it back to 0 so that each build starts from the
    /// first cell.
    /// </summary>
    private static int _slot;

    /// <summary>
    /// Registers a scene whose builder makes a canvas and then hands over to the caller's callback,
    /// and loads it. The given store becomes the engine's settings, so what a test writes
    /// beforehand is there when the components start.
    /// </summary>
    public static HeadlessHost Host(SettingsStore store, Action<Scene, SceneObject> build)
    {
        var host = new HeadlessHost(e => e.RegisterScene(SceneName, s =>
        {
            _slot = 0;
            var canvas = s.Create("Canvas");
            canvas.Add(new Canvas());
            build(s, canvas);
        }), settings: store);
        host.Load(SceneName);
        return host;
    }

    /// <summary>A widget in its own spot on the canvas, so a click lands on it alone.</summary>
    public static SceneObject Widget(Scene s, SceneObject parent, string name, bool shown = true)
    {
        int slot = _slot++;
        var o = s.Create(name, parent);
        // Six cells to a row, 110 apart for widgets of 100, which leaves a gap of 10. Slot 7 gives
        // 7 % 6 = 1 and 7 / 6 = 1, so it sits at (120, 120).
        o.Add(UiRect.At(Vector2.Zero, new Vector2(10 + slot % 6 * 110, 10 + slot / 6 * 110), new Vector2(100, 100)));
        o.Add(new UiImage());
        o.SetShown(shown);
        return o;
    }

    public static UiButton Button(Scene s, SceneObject parent, string name) => Widget(s, parent, name).Add(new UiButton());
}

public class SettingsScreenTests : GameTest
{
    /// <summary>
    /// Created with the test object and not with the host, so a test can seed it before Open and
    /// read it after the screen has written to it.
    /// </summary>
    private readonly SettingsStore _store = new();
    private readonly Services.FakeGamesService _games = Services.FakeGamesService.SignedIn();
    /// <summary>
    /// Null until Open has built the scene, so a test touches it only after calling Open.
    /// </summary>
    private SettingsNControls _screen = null!;

    /// <summary>The settings screen as a scene would hold it: all three ticks shown until the screen picks one.</summary>
    private void Open(string? sceneTick = null)
    {
        // The services are in place before the scene is built, so the screen comes up with a
        // signed-in player.
        GameSetup.UseServices(_games);
        Host = MenuPieces.Host(_store, (s, canvas) =>
        {
            var panel = s.Create("SettingsPanel", canvas);
            _screen = panel.Add(new SettingsNControls());
            _screen.swipe_Button = MenuPieces.Widget(s, panel, "SwipeButton");
            _screen.touch_Button = MenuPieces.Widget(s, panel, "TouchButton");
            _screen.tap_Button = MenuPieces.Widget(s, panel, "TapButton");
            // The screen holds these three as plain scene objects, so the clickable part is added
            // separately; Host.Click needs it to have something to press.
            foreach (var b in new[] { _screen.swipe_Button, _screen.touch_Button, _screen.tap_Button }) b.Add(new UiButton());
            _screen.swipe_Checked_Img = Tick(s, panel, "SwipeTick", sceneTick);
            _screen.touch_Checked_Img = Tick(s, panel, "TouchTick", sceneTick);
            _screen.tap_Checked_Img = Tick(s, panel, "TapTick", sceneTick);

            var slider = MenuPieces.Widget(s, panel, "SoundSlider");
            _screen.sound_Slider = slider.Add(new UiSlider());
            // The scene connects the slider to the screen. Through this handler a changed slider
            // value reaches the volume and the store, so the volume tests depend on it.
            slider.Get<UiSlider>()!.ValueChanged += _screen.OnValueChanged;
            _screen.sound_On_Button = MenuPieces.Widget(s, panel, "Louder");
            _screen.sound_On_Button.Add(new UiButton());
            _screen.sound_Off_Button = MenuPieces.Widget(s, panel, "Quieter");
            _screen.sound_Off_Button.Add(new UiButton());

            _screen.log_Out_icon = MenuPieces.Button(s, panel, "SignOutIcon");
            var dialog = s.Create("SignOutDialog", canvas);
            // The dialog starts hidden, as the sign-out tests expect the icon to bring it up. Its
            // yes and no buttons are its children, so they come and go with it.
            dialog.Hide();
            _screen.pause_everything = dialog;
            _screen.logOut = MenuPieces.Button(s, dialog, "SignOutYes");
            _screen.cancel = MenuPieces.Button(s, dialog, "SignOutNo");
        });
        // One frame lets the screen read the store and settle its ticks before a test looks at
        // them.
        Host.Step();
    }

    /// <summary>
    /// With no sceneTick all three ticks start out shown, so a test can see that the screen hid the
    /// other two. With a name, that tick alone starts shown.
    /// </summary>
    private static SceneObject Tick(Scene s, SceneObject panel, string name, string? sceneTick) =>
        MenuPieces.Widget(s, panel, name, shown: sceneTick == null || sceneTick == name);

    /// <summary>
    /// Joins the names of the shown ticks in a fixed order. Two ticks left on would read
    /// "SwipeTick,TapTick", so comparing with a single name also proves that the others are hidden.
    /// </summary>
    private string ShownTicks => string.Join(",", new[] { "SwipeTick", "TouchTick", "TapTick" }.Where(t => Host.Find(t).ShownSelf));
    /// <summary>
    /// One letter for each static flag that is set: S for swipe, T for touch, P for tap. Two flags
    /// at once would read as two letters, and none as an empty string.
    /// </summary>
    private static string Flags => (SettingsNControls.swipe_Selected ? "S" : "") + (SettingsNControls.touch_Selected ? "T" : "") + (SettingsNControls.tap_Selected ? "P" : "");
    /// <summary>
    /// Writes "-" for a key that is absent, which keeps "never stored" apart from a stored 0.
    /// </summary>
    private string Stored => string.Join(",", new[] { "Swipe", "Touch", "Tap" }.Select(k => _store.HasKey(k) ? _store.GetInt(k).ToString() : "-"));

    [Fact]
    public void A_new_installation_shows_swipe_and_full_sound()
    {
        SettingsNControls.swipe_Selected = false; // whatever the process had, the store decides
        Open();

        Assert.Equal("SwipeTick", ShownTicks);
        Assert.Equal("S", Flags);
        Assert.Equal(1f, _screen.sound_Slider!.Value);
        Assert.Equal(1f, Host.Engine.Audio.MasterVolume);
    }

    /// <summary>
    /// Each row starts from a different mode than the one it presses, because pressing the mode
    /// already chosen stores nothing. The last column lists the swipe, touch and tap keys: a press
    /// on tap must leave "0,0,1", with the old choice written back to 0.
    /// </summary>
    [Theory]
    [InlineData("Tap", "SwipeButton", "SwipeTick", "S", "1,0,0")]
    [InlineData("Swipe", "TouchButton", "TouchTick", "T", "0,1,0")]
    [InlineData("Swipe", "TapButton", "TapTick", "P", "0,0,1")]
    [InlineData("Touch", "TapButton", "TapTick", "P", "0,0,1")]
    public void Each_choice_shows_its_tick_sets_its_flag_and_stores_the_three_keys(string before, string button, string tick, string flags, string stored)
    {
        _store.SetInt("Swipe", before == "Swipe" ? 1 : 0);
        _store.SetInt("Touch", before == "Touch" ? 1 : 0);
        _store.SetInt("Tap", before == "Tap" ? 1 : 0);
        Open();

        Host.Click(button);

        Assert.Equal(tick, ShownTicks);
        Assert.Equal(flags, Flags);
        Assert.Equal(stored, Stored);
    }

    /// <summary>
    /// Swipe is chosen here only by default. The dashes show that neither opening the screen nor
    /// pressing the default mode turns that default into a stored choice.
    /// </summary>
    [Fact]
    public void The_button_of_the_chosen_mode_changes_nothing_and_stores_nothing()
    {
        Open();
        Host.Click("SwipeButton");

        Assert.Equal("SwipeTick", ShownTicks);
        Assert.Equal("S", Flags);
        Assert.Equal("-,-,-", Stored);
    }

    /// <summary>
    /// The first non-zero key wins in the order swipe, touch, tap. Three ones therefore give swipe
    /// alone, and a 7 counts as chosen just as a 1 does. The last row has no key set, so the one
    /// tick the scene shows becomes the choice.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, null, "SwipeTick", "S")]
    [InlineData(0, 1, 1, null, "TouchTick", "T")]
    [InlineData(0, 0, 7, null, "TapTick", "P")]
    [InlineData(0, 0, 0, "TouchTick", "TouchTick", "T")] // nothing chosen: the ticks as the scene has them decide
    public void Stored_keys_resolve_swipe_then_touch_then_tap(int swipe, int touch, int tap, string? sceneTick, string tick, string flags)
    {
        _store.SetInt("Swipe", swipe);
        _store.SetInt("Touch", touch);
        _store.SetInt("Tap", tap);
        Open(sceneTick);

        Assert.Equal(tick, ShownTicks);
        Assert.Equal(flags, Flags);
    }

    /// <summary>
    /// Links the two users of the stored keys: the screen writes them on a click, and
    /// LoadControlMode must rebuild the same flag from them when a run starts.
    /// </summary>
    [Fact]
    public void The_choice_is_what_the_next_run_steers_with()
    {
        Open();
        Host.Click("TapButton");
        GameTest.NewProcess(); // a new process: only the store remembers

        RunStart.LoadControlMode(_store);

        Assert.Equal("P", Flags);
    }

    /// <summary>
    /// A press moves the level by 0.25 and the result is held between 0 and 1. From 0.9 one press
    /// up would reach 1.15 and stops at 1; from 0.1 one press down would reach -0.15 and stops at
    /// 0. A fifth press down from 1 changes nothing. Quarters are exact in a float, so these
    /// compare without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.75f, "+", 1f)]
    [InlineData(0.75f, "++", 1f)]
    [InlineData(1f, "----", 0f)]
    [InlineData(1f, "-----", 0f)]
    [InlineData(0f, "+", 0.25f)]
    [InlineData(0.9f, "+", 1f)] // a dragged level past the last step stops at full
    [InlineData(0.1f, "-", 0f)]
    public void Louder_and_quieter_move_the_slider_and_so_the_volume_and_the_stored_level(float start, string presses, float expected)
    {
        _store.SetFloat(StoredNames.SoundKey, start);
        Open();

        // Each character of the string is one click, so "----" is four presses of the quieter
        // button.
        foreach (char p in presses) Host.Click(p == '+' ? "Louder" : "Quieter");

        Assert.Equal(expected, _screen.sound_Slider!.Value);
        Assert.Equal(expected, Host.Engine.Audio.MasterVolume);
        // The fallback of -1 lies outside the range, so a key that was never written fails the
        // check even in the rows that expect 0.
        Assert.Equal(expected, _store.GetFloat(StoredNames.SoundKey, -1f));
    }

    [Fact]
    public void Dragging_the_slider_sets_the_volume_and_a_change_that_was_not_kept_is_undone()
    {
        Open();
        // Setting Value raises the slider's change event, so it takes the same path through
        // OnValueChanged as the pointer does.
        _screen.sound_Slider!.Value = 0.4f; // as a drag does
        Host.Step();
        Assert.Equal(0.4f, Host.Engine.Audio.MasterVolume);
        Assert.Equal(0.4f, _store.GetFloat(StoredNames.SoundKey));

        // Moves the slider without raising the event, so the screen never accepts 0.9. On the next
        // frame it puts the slider back to 0.4, the last level it accepted, and the volume does
        // not move.
        _screen.sound_Slider.SetWithoutNotify(0.9f);
        Host.Step();
        Assert.Equal(0.4f, _screen.sound_Slider.Value);
        Assert.Equal(0.4f, Host.Engine.Audio.MasterVolume);
    }

    /// <summary>
    /// The level is applied when the game starts, without the settings screen being opened. A
    /// missing key means full volume, a stored 0 stays silent, and values out of range are pulled
    /// to the nearest end: 7 to 1 and -2 to 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(7f, 1f)]   // hand-edited store
    [InlineData(-2f, 0f)]
    public void The_stored_level_is_the_volume_from_the_start_of_the_game(float? stored, float expected)
    {
        if (stored is float level) _store.SetFloat(StoredNames.SoundKey, level);
        // Both ways into the game are tried, each with a fresh host on the same store, since a
        // start straight into a run must be as loud as one through the menu.
        foreach (string scene in new[] { GameSetup.StartScene, SceneNames.Run })
        {
            var host = new HeadlessHost(GameSetup.Register, settings: _store);
            // The engine begins at full volume whatever the store holds. Checking that first shows
            // that GameSetup.Start applies the stored level.
            Assert.Equal(1f, host.Engine.Audio.MasterVolume);

            GameSetup.Start(host.Engine, scene);

            Assert.Equal(expected, host.Engine.Audio.MasterVolume);
        }
    }

    [Fact]
    public void Cancelling_sign_out_closes_the_dialog_and_keeps_the_player_signed_in()
    {
        Open();
        Host.Click("SignOutIcon");
        Assert.True(Host.Find("SignOutDialog").ShownInScene);

        Host.Click("SignOutNo");

        Assert.False(Host.Find("SignOutDialog").ShownInScene);
        Assert.True(_games.IsSignedIn);
    }

    [Fact]
    public void Signing_out_closes_the_dialog_keeps_what_is_held_and_later_writes_do_nothing()
    {
        // Coins held in memory before the sign-out. They must still be there afterwards, as
        // signing out ends the session but does not clear what the game holds.
        MyGooglePlayServices.CoinsSavedData = "1234";
        Open();
        Host.Click("SignOutIcon");

        Host.Click("SignOutYes");

        Assert.False(_games.IsSignedIn);
        Assert.False(Host.Find("SignOutDialog").ShownInScene);
        Assert.Equal("1234", MyGooglePlayServices.CoinsSavedData);
        // Asks for a save while signed out, then lets the service finish anything waiting. If a
        // save had got through, a call starting with "commit" would be in the list.
        MyGooglePlayServices.OpenSaveScores(true);
        _games.Flush();
        Assert.DoesNotContain(_games.Calls, c => c.StartsWith("commit", StringComparison.Ordinal));
    }

    [Fact]
    public void An_open_settings_screen_allocates_nothing_per_frame()
    {
        _store.SetFloat(StoredNames.SoundKey, 0.5f);
        Open();
        // Ten frames of warm-up, so that what is allocated once on the first frames falls outside
        // the measurement.
        Host.StepFrames(10);

        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result. The 120 frames must add exactly 0 bytes, since even one small object per
        // frame would show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(120);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The screen has taken up the stored level of 0.5, so the frames measured were those of a
        // screen that had started.
        Assert.Equal(0.5f, _screen.handel_LastPos);
    }
}

/// <summary>The settings screen as the menu scene builds it, reached from the main menu and used with the pointer and the keyboard.</summary>
public class SettingsMenuTests : GameTest
{
    /// <summary>
    /// Shared by all launches within one test, which makes a second Launch a restart of the game
    /// with the same saved settings.
    /// </summary>
    private readonly SettingsStore _store = new();
    private readonly FakeGamesService _games = new();

    /// <summary>A launch on a device that has been through the first run, on the main menu once the records are read.</summary>
    private void Launch()
    {
        NewProcess();
        // The fake service outlives a launch. Without this reset a second launch would begin with
        // the player still signed in from the first.
        _games.IsSignedIn = false;
        StartMenu(() =>
        {
            // Answers go through the queue of the host just made, so they arrive while frames are
            // stepped. This has to be set anew on each launch, as each has its own engine.
            _games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(_games, new FakeDevice(), log: _ => { });
        }, _store);
        // Enough frames for the sign-in and the reading of the records to be answered. The check
        // below fails early if the menu did not come up, before a later step fails for a less
        // clear reason.
        Host.StepFrames(5);
        Assert.True(Shown("Mainmenu"));
    }

    private void OpenSettings()
    {
        // Works from the main menu, so Launch has to come first. The two checks make sure that one
        // screen replaced the other.
        Host.Click("SettingsButton");
        Assert.True(Shown("SettingsScreen"));
        Assert.False(Shown("Mainmenu"));
    }

    private bool Shown(string name) => Host.Find(name).ShownInScene;
    private string? Focused => Host.Engine.Ui.Focused?.Name;

    /// <summary>
    /// A whole key press over two frames, one with the key down and one with it up. Without the
    /// release, tapping the same key again would look like a key still held.
    /// </summary>
    private void Tap(Key key)
    {
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    private string ShownTicks => string.Join(",", new[] { "SwipeTick", "TouchTick", "TapTick" }.Where(Shown));

    [Fact]
    public void Tap_chosen_on_the_screen_is_ticked_after_a_restart_and_steers_the_next_run()
    {
        Launch();
        OpenSettings();
        Assert.Equal("SwipeTick", ShownTicks);
        Host.Click("TapButton");
        Assert.Equal("TapTick", ShownTicks);

        Launch(); // a new process: only the store remembers
        OpenSettings();
        Assert.Equal("TapTick", ShownTicks);

        Host.Click("SettingsBackButton");
        Host.Click("PlayButton");
        Host.Step(); // PLAY opens the level map, which makes its buttons as it comes up
        // The level buttons are made while the game runs, so the first one's name is looked up and
        // not written here.
        Host.Click(Host.Find("LevelContent").Children[0].Name); // level 1
        Host.Step();
        Assert.Equal(SceneNames.Run, Host.Engine.ActiveSceneName);
        // The choice has now crossed from the settings screen through the store into a run: the
        // flag is set, and the run shows the hint and the control that belong to tapping.
        Assert.True(SettingsNControls.tap_Selected);
        Assert.False(SettingsNControls.swipe_Selected);
        Assert.True(Shown("info_Tap"));
        Assert.True(Shown("goLeft"));
    }

    [Fact]
    public void The_slider_and_its_buttons_set_the_master_volume_and_the_look_follows()
    {
        Launch();
        // Collects each level announced through VolumePreviewed. It belongs to the first launch's
        // engine, so the second launch below adds nothing to it.
        var previews = new List<float>();
        Host.Engine.Audio.VolumePreviewed += previews.Add;
        OpenSettings();
        Assert.Equal(1f, Host.Engine.Audio.MasterVolume);
        Host.StepFrames(3);
        Assert.Empty(previews); // the slider showing the stored level is no move

        // Two steps of 0.25 take the level from 1 to 0.75 and then 0.5. The label shows it as a
        // whole percentage, and the knob's left anchor is the level itself.
        Host.Click("Quieter");
        Host.Click("Quieter");
        Assert.Equal(0.5f, Host.Engine.Audio.MasterVolume);
        Assert.Equal("50", Host.Get<UiLabel>("SoundLevel").Text);
        Assert.Equal(0.5f, Host.Get<UiRect>("SoundKnob").AnchorMin.X);

        // A press a quarter of the way along the slider.
        var area = Host.Get<UiRect>("SoundSlider").ScreenRect;
        // A quarter of the width from the left edge, at mid height, should set the level to 0.25.
        // The point is worked out in screen coordinates, so the result is compared to three
        // decimals.
        var point = new Vector2(area.X + area.Width * 0.25f, area.Center.Y);
        Host.PressAtScreen(point);
        Host.Step();
        Host.Release();
        Host.Step();
        Assert.Equal(0.25f, Host.Engine.Audio.MasterVolume, 3);
        Assert.Equal(0.25f, _store.GetFloat(StoredNames.SoundKey), 3);

        Host.Click("Louder");
        Assert.Equal(0.5f, Host.Engine.Audio.MasterVolume, 3);
        // each move is heard at its new level
        Assert.Equal([0.75f, 0.5f, 0.25f, 0.5f], previews.Select(v => MathF.Round(v, 3)));

        // A restart reads the level back from the store, and both the slider and its label must
        // show it without being touched.
        Launch();
        OpenSettings();
        Assert.Equal(0.5f, Host.Get<UiSlider>("SoundSlider").Value, 3);
        Assert.Equal("50", Host.Get<UiLabel>("SoundLevel").Text);
    }

    /// <summary>
    /// The screen shows defaults when nothing is stored, and showing them must not save them. A
    /// missing key therefore goes on meaning that the player has made no choice.
    /// </summary>
    [Fact]
    public void Opening_the_screen_writes_nothing_to_the_store()
    {
        Launch();
        OpenSettings();
        Host.StepFrames(3);
        Assert.False(_store.HasKey(StoredNames.SoundKey));
        Assert.False(_store.HasKey(StoredNames.SwipeKey));
    }

    [Fact]
    public void The_sign_out_dialog_signs_out_and_the_menu_says_so()
    {
        Launch();
        OpenSettings();
        Host.Click("SignOutButton");
        Assert.True(Shown("SignOutDialog"));

        Host.Click("SignOutCancel");
        Assert.False(Shown("SignOutDialog"));
        Assert.True(_games.IsSignedIn);

        Host.Click("SignOutButton");
        Host.Click("SignOutConfirm");
        Assert.False(Shown("SignOutDialog"));
        Assert.False(_games.IsSignedIn);

        Host.Click("SettingsBackButton");
        // The menu's text is compared after one more frame, which gives the line time to take up
        // the sign-out.
        Host.Step();
        Assert.Equal("NOT SIGNED IN - PROGRESS IS NOT SAVED", Host.Get<UiLabel>("DriverName").Text);
    }

    /// <summary>
    /// Brings a test to the settings screen with no one signed in, by way of the dialog as a player
    /// would do it.
    /// </summary>
    private void SignOutOnSettings()
    {
        Launch();
        OpenSettings();
        Host.Click("SignOutButton");
        Host.Click("SignOutConfirm");
        Host.Step();
    }

    [Fact]
    public void Signed_out_the_settings_offer_sign_in_which_asks_as_the_start_does_and_reads_the_records_again()
    {
        SignOutOnSettings();
        Assert.False(Shown("SignOutButton"));
        Assert.True(Shown("SignInButton"));
        Assert.Equal(SettingsNControls.SignedOutState, Host.Get<UiLabel>("AccountState").Text);

        // Launch has already signed in once, so the count is compared with this value and not with
        // a fixed number. Clearing the calls likewise makes sure that the "open" found below
        // belongs to the new sign-in.
        int signIns = _games.SignIns;
        _games.Calls.Clear();
        Host.Click("SignInButton");
        Host.StepFrames(5);
        Assert.Equal(signIns + 1, _games.SignIns);
        Assert.True(_games.IsSignedIn);
        Assert.Contains("open " + MyGooglePlayServices.ScoresRecord, _games.Calls);
        Assert.True(Shown("SignOutButton"));
        Assert.False(Shown("SignInButton"));
        Assert.Equal(SettingsNControls.SignedInPrefix + "Ann", Host.Get<UiLabel>("AccountState").Text);
        Assert.True(Shown("SettingsScreen")); // the player stays where they were

        Host.Click("SignOutButton"); // signed in, the place signs out again
        Assert.True(Shown("SignOutDialog"));
    }

    [Fact]
    public void A_cancelled_sign_in_leaves_the_player_signed_out_on_the_same_screen_with_sign_in_still_there()
    {
        SignOutOnSettings();
        // From here on the service refuses, as it would when the player cancels. Launch needed a
        // successful sign-in, so this can only be set afterwards.
        _games.SignInSucceeds = false;
        Host.Click("SignInButton");
        Host.StepFrames(5);
        Assert.False(_games.IsSignedIn);
        Assert.True(Shown("SignInButton"));
        Assert.True(Shown("SettingsScreen"));
        Assert.False(Shown("SignInScreen")); // no start-up message over the menus
    }

    [Fact]
    public void Offline_sign_in_says_there_is_no_connection_and_asks_nothing()
    {
        // Starts the game without Launch, because the test has to keep hold of the device to cut
        // the network later on.
        var device = new FakeDevice();
        NewProcess();
        StartMenu(() =>
        {
            _games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(_games, device, log: _ => { });
        }, _store);
        Host.StepFrames(5);
        OpenSettings();
        Host.Click("SignOutButton");
        Host.Click("SignOutConfirm");
        // The network goes only after the sign-out, so the start and its sign-in still work and
        // the press on the sign-in button is the first to meet it.
        device.IsNetworkReachable = false;
        int signIns = _games.SignIns;

        Host.Click("SignInButton");
        Host.Step();
        Assert.Equal(signIns, _games.SignIns);
        Assert.Equal(SignInAgain.NoConnection, Host.Get<UiLabel>("AccountState").Text);
        // The notice is temporary. A tenth of a second past its time, the line must be back to the
        // ordinary signed-out text.
        Host.StepSeconds(SettingsNControls.AccountNoticeSeconds + 0.1f);
        Assert.Equal(SettingsNControls.SignedOutState, Host.Get<UiLabel>("AccountState").Text);
    }

    [Fact]
    public void Settings_opened_after_a_sign_out_elsewhere_show_sign_in()
    {
        Launch();
        // Signs out on the service itself, with no button pressed. The screen must take its state
        // from the service and not from its own dialog having been used.
        _games.SignOut();
        Host.Step();
        OpenSettings();
        Host.Step();
        Assert.True(Shown("SignInButton"));
        Assert.False(Shown("SignOutButton"));
        Assert.Equal(SettingsNControls.SignedOutState, Host.Get<UiLabel>("AccountState").Text);
    }

    [Fact]
    public void The_main_menu_line_signs_in_while_no_one_is_signed_in()
    {
        SignOutOnSettings();
        Host.Click("SettingsBackButton");
        Host.Step();
        // Two objects share the job on the menu: one carries the notice and the sign-in button
        // while no one is signed in, the other the driver's name. Only one is shown at a time, and
        // signing in swaps them.
        Assert.True(Shown("SignedOutLine"));
        Assert.False(Shown("DriverName"));
        Assert.Equal(SignedOutLine.NotSaved, Host.Get<UiLabel>("SignedOutText").Text);

        int signIns = _games.SignIns;
        Host.Click("MenuSignInButton");
        Host.StepFrames(5);
        Assert.Equal(signIns + 1, _games.SignIns);
        Assert.True(_games.IsSignedIn);
        Assert.False(Shown("SignedOutLine"));
        Assert.True(Shown("DriverName"));
        Assert.Equal("DRIVER  Ann", Host.Get<UiLabel>("DriverName").Text);
    }

    [Fact]
    public void The_sign_out_dialog_says_the_progress_stays_on_this_computer_on_the_local_store()
    {
        Launch();
        OpenSettings();
        Host.Click("SignOutButton");
        // The text is broken into lines to fit the box, so the breaks are turned back into spaces
        // before comparing.
        Assert.Equal("Your progress stays on this computer.", Host.Get<UiLabel>("SignOutBoxBody").Text.Replace('\n', ' '));
    }

    [Theory]
    [InlineData("", "this computer")]
    [InlineData("http://127.0.0.1:9", "the games server")]
    [InlineData("ftp://example.org", "this computer")] // not a server address: the local store is used
    public void Where_the_progress_stays_follows_the_games_service_in_use(string server, string where)
    {
        using var folder = new TempFolder();
        // Needs a real folder because the service may work on local files. Locals declared with
        // using are disposed in reverse order, so the service lets go before the folder is
        // removed.
        using var games = new RemoteOrLocalGamesService(new ServiceSettings { Server = server }, folder.Path, new MainThreadQueue(),
            new ScriptedNamePrompt());
        Assert.Equal("Your progress stays on " + where + ".", SignInAgain.WhereProgressStays(games));
    }

    [Theory]
    [InlineData(null, true)] // a new installation: the ghost drives
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_ghost_car_switch_shows_the_stored_choice_and_each_press_turns_it_over_and_keeps_it(int? stored, bool on)
    {
        Launch();
        // With null nothing is written and the switch must show its default, which is on.
        if (stored is int v) StoredNames.GhostCar.Write(Host.Engine.Settings, v);
        OpenSettings();
        Assert.Equal(on, Shown("GhostTick"));
        Host.Click("GhostCarButton");
        Assert.Equal(!on, Shown("GhostTick"));
        // The fallback of -1 tells a stored 0 from a missing key. Starting from on, the first
        // press stores 0 and the second stores 1, so two presses end where they began.
        Assert.Equal(on ? 0 : 1, Host.Engine.Settings.GetInt(StoredNames.GhostCarKey, -1));
        Host.Click("GhostCarButton");
        Assert.Equal(on, Shown("GhostTick"));
        Assert.Equal(on ? 1 : 0, StoredNames.GhostCar.Read(Host.Engine.Settings));
    }

    [Fact]
    public void The_keyboard_reaches_every_control_of_the_screen()
    {
        Launch();
        OpenSettings();
        var seen = new List<string?>();
        // Eleven presses for the eleven controls expected, so a control that is missing, extra or
        // out of order changes the list.
        for (int i = 0; i < 11; i++)
        {
            Tap(Key.Tab);
            seen.Add(Focused);
        }
        // As the screen reads: top to bottom, and along each row from the left.
        Assert.Equal(["ControlsButton", "SwipeButton", "TouchButton", "TapButton", "SoundSlider", "Quieter", "Louder", "GhostCarButton", "SignOutButton",
            "PrivacyLinkButton", "SettingsBackButton"], seen);

        Tap(Key.Up);
        Tap(Key.Up);
        Tap(Key.Up); // from BACK up to the sign-out button, the ghost car's switch, then to the sound buttons
        Tap(Key.Right);
        Assert.Equal("Louder", Focused);
        Tap(Key.Enter);
        Assert.Equal(1f, Host.Engine.Audio.MasterVolume); // already full: nothing louder
        Tap(Key.Left);
        Assert.Equal("Quieter", Focused);
        Tap(Key.Space);
        Assert.Equal(0.75f, Host.Engine.Audio.MasterVolume);

        // The slider takes the focus, and ← → move it while it has it.
        Tap(Key.Up);
        Assert.Equal("SoundSlider", Focused);
        // On the slider an arrow moves the level by 0.05, a finer step than the buttons' 0.25.
        // From 0.75 one press right gives 0.8, and two presses left give 0.7. The focus stays on
        // the slider meanwhile.
        Tap(Key.Right);
        Assert.Equal(0.8f, Host.Engine.Audio.MasterVolume, 3);
        Tap(Key.Left);
        Tap(Key.Left);
        Assert.Equal(0.7f, Host.Engine.Audio.MasterVolume, 3);
        Assert.Equal(0.7f, Host.Engine.Settings.GetFloat(StoredNames.SoundKey), 3);
        Assert.Equal("SoundSlider", Focused);

        Tap(Key.Up);
        Assert.Equal("TapButton", Focused);
        Tap(Key.Enter);
        Assert.Equal("TapTick", ShownTicks);

        // Down the screen through the sound buttons to signing out; the dialog takes the focus while it is up.
        Tap(Key.Down);
        Assert.Equal("SoundSlider", Focused);
        Tap(Key.Down);
        // Either of the two is accepted, as they sit side by side and both lead down to the ghost
        // car's switch.
        Assert.Contains(Focused, (string?[])["Quieter", "Louder"]);
        Tap(Key.Down);
        Assert.Equal("GhostCarButton", Focused);
        Tap(Key.Down);
        Assert.Equal("SignOutButton", Focused);
        Tap(Key.Enter);
        Assert.True(Shown("SignOutDialog"));
        // The dialog opens with the focus on cancel, so pressing Enter a second time by habit does
        // not sign the player out.
        Assert.Equal("SignOutCancel", Focused);
        Tap(Key.Tab);
        Assert.Equal("SignOutConfirm", Focused);
        Tap(Key.Tab);
        Assert.Equal("SignOutCancel", Focused); // nothing under the dialog is reachable
        Tap(Key.Enter);
        Assert.False(Shown("SignOutDialog"));
        Assert.True(_games.IsSignedIn);
    }

    [Fact]
    public void Esc_closes_the_dialog_first_then_goes_back_to_the_main_menu()
    {
        Launch();
        OpenSettings();
        Host.Click("SignOutButton");

        Tap(Key.Escape);
        Assert.False(Shown("SignOutDialog"));
        Assert.True(Shown("SettingsScreen"));
        Assert.True(_games.IsSignedIn);

        Tap(Key.Escape);
        Assert.False(Shown("SettingsScreen"));
        Assert.True(Shown("Mainmenu"));
        Assert.Equal(1, _games.SignIns); // the back key on the menus is no new sign-in
    }

    /// <summary>
    /// Null leaves a key out of the store. No key at all and three zeros both end in swipe, while
    /// touch and tap stored together with zeros are kept as they are.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "S")]
    [InlineData(0, 0, 0, "S")]   // a hand edit left nothing chosen: a run must still be able to start
    [InlineData(0, 0, 1, "P")]
    [InlineData(0, 1, 0, "T")]
    [InlineData(1, 1, 0, "ST")]  // not made exclusive here: the steering takes swipe first
    public void A_run_loads_its_control_mode_from_the_store(int? swipe, int? touch, int? tap, string flags)
    {
        if (swipe is int s) _store.SetInt(StoredNames.SwipeKey, s);
        if (touch is int t) _store.SetInt(StoredNames.TouchKey, t);
        if (tap is int p) _store.SetInt(StoredNames.TapKey, p);
        // Clears the static flags first, so the result can only come from LoadControlMode and not
        // from an earlier test.
        SettingsNControls.swipe_Selected = SettingsNControls.touch_Selected = SettingsNControls.tap_Selected = false;

        RunStart.LoadControlMode(_store);

        Assert.Equal(flags, (SettingsNControls.swipe_Selected ? "S" : "") + (SettingsNControls.touch_Selected ? "T" : "") + (SettingsNControls.tap_Selected ? "P" : ""));
    }

    [Fact]
    public void A_store_with_no_steering_chosen_starts_a_run_that_a_swipe_can_start()
    {
        _store.SetInt(StoredNames.SwipeKey, 0);
        _store.SetInt(StoredNames.TouchKey, 0);
        _store.SetInt(StoredNames.TapKey, 0);
        // Goes straight into a run, without the menu, so the stored zeros reach it unchanged.
        Host = new HeadlessHost(GameSetup.Register, settings: _store);
        GameSetup.Start(Host.Engine, SceneNames.Run);
        Host.Step();
        Clock.TimeScale = 0f; // waiting for the first move, as a run from the menu does
        Assert.True(Shown("info_Swipe"));

        var car = Host.Find("Car0").Position;
        // Presses on the car and drags it one unit to the right. The time scale going from 0 to 1
        // shows that the swipe was taken as the first move, so the fallback to swipe really
        // steers.
        Host.PressAtWorld(car);
        Host.Step();
        Host.DragToWorld(car + new Vector2(1f, 0));
        Host.Step();
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void The_main_menu_and_the_settings_screen_allocate_nothing_per_frame_with_the_wallet_spinner_turning()
    {
        Launch();
        // Keeps the wallet's spinner turning during the measurement. The check at the end confirms
        // that it was still showing, so its frames were counted too.
        MyGooglePlayServices.loadingFinished = false;
        // Measures the main menu first and then the settings screen within the same launch, each
        // after its own ten frames of warm-up, as opening a screen may allocate.
        foreach (bool settings in new[] { false, true })
        {
            if (settings) OpenSettings();
            Host.StepFrames(10);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.StepFrames(120);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(Shown("WalletLoading"));
    }

    [Fact]
    public void Every_picture_the_menu_scene_asks_for_is_painted()
    {
        Launch();
        var painted = NitroLanes.Desktop.Art.SpritePainter.Recipes.Select(r => r.Name).ToHashSet();
        var missing = new SortedSet<string>();
        // Goes through an object and everything below it, hidden or not, and notes each image
        // whose sprite has no recipe. Images without a sprite are passed over. Collecting them all
        // lets one failure list every missing picture with the object that asks for it.
        void Walk(SceneObject o)
        {
            if (o.Get<UiImage>() is { Sprite: { } sprite } && !painted.Contains(sprite)) missing.Add(o.Name + ":" + sprite);
            foreach (var child in o.Children) Walk(child);
        }
        foreach (var name in new[] { "SettingsScreen", "PrivacyScreen", "Mainmenu", "WalletStrip" }) Walk(Host.Find(name));
        Assert.Empty(missing);
    }
}
