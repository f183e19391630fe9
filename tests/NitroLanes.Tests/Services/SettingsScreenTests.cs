using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests.Services;

/// <summary>A one-canvas scene for the menu's small components, with buttons the pointer can click by name.</summary>
internal static class MenuPieces
{
    public const string SceneName = "Pieces";
    private static int _slot;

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
        o.Add(UiRect.At(Vector2.Zero, new Vector2(10 + slot % 6 * 110, 10 + slot / 6 * 110), new Vector2(100, 100)));
        o.Add(new UiImage());
        o.SetShown(shown);
        return o;
    }

    public static UiButton Button(Scene s, SceneObject parent, string name) => Widget(s, parent, name).Add(new UiButton());
}

public class SettingsScreenTests : GameTest
{
    private readonly SettingsStore _store = new();
    private readonly Services.FakeGamesService _games = Services.FakeGamesService.SignedIn();
    private SettingsNControls _screen = null!;

    /// <summary>The settings screen as a scene would hold it: all three ticks shown until the screen picks one.</summary>
    private void Open(string? sceneTick = null)
    {
        GameSetup.UseServices(_games);
        Host = MenuPieces.Host(_store, (s, canvas) =>
        {
            var panel = s.Create("SettingsPanel", canvas);
            _screen = panel.Add(new SettingsNControls());
            _screen.swipe_Button = MenuPieces.Widget(s, panel, "SwipeButton");
            _screen.touch_Button = MenuPieces.Widget(s, panel, "TouchButton");
            _screen.tap_Button = MenuPieces.Widget(s, panel, "TapButton");
            foreach (var b in new[] { _screen.swipe_Button, _screen.touch_Button, _screen.tap_Button }) b.Add(new UiButton());
            _screen.swipe_Checked_Img = Tick(s, panel, "SwipeTick", sceneTick);
            _screen.touch_Checked_Img = Tick(s, panel, "TouchTick", sceneTick);
            _screen.tap_Checked_Img = Tick(s, panel, "TapTick", sceneTick);

            var slider = MenuPieces.Widget(s, panel, "SoundSlider");
            _screen.sound_Slider = slider.Add(new UiSlider());
            slider.Get<UiSlider>()!.ValueChanged += _screen.OnValueChanged;
            _screen.sound_On_Button = MenuPieces.Widget(s, panel, "Louder");
            _screen.sound_On_Button.Add(new UiButton());
            _screen.sound_Off_Button = MenuPieces.Widget(s, panel, "Quieter");
            _screen.sound_Off_Button.Add(new UiButton());

            _screen.log_Out_icon = MenuPieces.Button(s, panel, "SignOutIcon");
            var dialog = s.Create("SignOutDialog", canvas);
            dialog.Hide();
            _screen.pause_everything = dialog;
            _screen.logOut = MenuPieces.Button(s, dialog, "SignOutYes");
            _screen.cancel = MenuPieces.Button(s, dialog, "SignOutNo");
        });
        Host.Step();
    }

    private static SceneObject Tick(Scene s, SceneObject panel, string name, string? sceneTick) =>
        MenuPieces.Widget(s, panel, name, shown: sceneTick == null || sceneTick == name);

    private string ShownTicks => string.Join(",", new[] { "SwipeTick", "TouchTick", "TapTick" }.Where(t => Host.Find(t).ShownSelf));
    private static string Flags => (SettingsNControls.swipe_Selected ? "S" : "") + (SettingsNControls.touch_Selected ? "T" : "") + (SettingsNControls.tap_Selected ? "P" : "");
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

    [Fact]
    public void The_button_of_the_chosen_mode_changes_nothing_and_stores_nothing()
    {
        Open();
        Host.Click("SwipeButton");

        Assert.Equal("SwipeTick", ShownTicks);
        Assert.Equal("S", Flags);
        Assert.Equal("-,-,-", Stored);
    }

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

    [Fact]
    public void The_choice_is_what_the_next_run_steers_with()
    {
        Open();
        Host.Click("TapButton");
        GameTest.ResetGameStatics(); // a new process: only the store remembers

        RunStart.LoadControlMode(_store);

        Assert.Equal("P", Flags);
    }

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
        _store.SetFloat(SettingsNControls.SoundKey, start);
        Open();

        foreach (char p in presses) Host.Click(p == '+' ? "Louder" : "Quieter");

        Assert.Equal(expected, _screen.sound_Slider!.Value);
        Assert.Equal(expected, Host.Engine.Audio.MasterVolume);
        Assert.Equal(expected, _store.GetFloat(SettingsNControls.SoundKey, -1f));
    }

    [Fact]
    public void Dragging_the_slider_sets_the_volume_and_a_change_that_was_not_kept_is_undone()
    {
        Open();
        _screen.sound_Slider!.Value = 0.4f; // as a drag does
        Host.Step();
        Assert.Equal(0.4f, Host.Engine.Audio.MasterVolume);
        Assert.Equal(0.4f, _store.GetFloat(SettingsNControls.SoundKey));

        _screen.sound_Slider.SetWithoutNotify(0.9f);
        Host.Step();
        Assert.Equal(0.4f, _screen.sound_Slider.Value);
        Assert.Equal(0.4f, Host.Engine.Audio.MasterVolume);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(7f, 1f)]   // hand-edited store
    [InlineData(-2f, 0f)]
    public void The_stored_level_is_the_volume_from_the_start_of_the_game(float? stored, float expected)
    {
        if (stored is float level) _store.SetFloat(SettingsNControls.SoundKey, level);
        foreach (string scene in new[] { GameSetup.StartScene, SceneNames.Run })
        {
            var host = new HeadlessHost(GameSetup.Register, settings: _store);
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
        MyGooglePlayServices.CoinsSavedData = "1234";
        Open();
        Host.Click("SignOutIcon");

        Host.Click("SignOutYes");

        Assert.False(_games.IsSignedIn);
        Assert.False(Host.Find("SignOutDialog").ShownInScene);
        Assert.Equal("1234", MyGooglePlayServices.CoinsSavedData);
        MyGooglePlayServices.OpenSaveScores(true);
        _games.Flush();
        Assert.DoesNotContain(_games.Calls, c => c.StartsWith("commit", StringComparison.Ordinal));
    }

    [Fact]
    public void An_open_settings_screen_allocates_nothing_per_frame()
    {
        _store.SetFloat(SettingsNControls.SoundKey, 0.5f);
        Open();
        Host.StepFrames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.StepFrames(120);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0.5f, _screen.handel_LastPos);
    }
}
