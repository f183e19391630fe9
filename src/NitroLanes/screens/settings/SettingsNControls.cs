using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The settings screen: the steering mode (three choices, one tick), the sound level (a slider and
/// louder / quieter buttons) and signing out through a confirmation dialog. Both are kept in the
/// device store (<see cref="StoredNames"/>). The three flags are what the steering code reads during a run.
/// </summary>
public class SettingsNControls : Behaviour
{
    // Views onto the control mode of the current session (GameSession.Controls).
    public static bool tap_Selected { get => GameSession.Current.Controls.Tap; set => GameSession.Current.Controls.Tap = value; }
    public static bool touch_Selected { get => GameSession.Current.Controls.Touch; set => GameSession.Current.Controls.Touch = value; }
    public static bool swipe_Selected { get => GameSession.Current.Controls.Swipe; set => GameSession.Current.Controls.Swipe = value; }

    public const float FullVolume = StoredNames.FullVolume;
    public const float VolumeStep = 0.25f;

    // Scene references.
    public UiButton? log_Out_icon;
    public UiButton? logOut;
    public UiButton? cancel;
    public SceneObject? tap_Checked_Img;
    public SceneObject? touch_Checked_Img;
    public SceneObject? swipe_Checked_Img;
    public SceneObject? tap_Button;
    public SceneObject? touch_Button;
    public SceneObject? swipe_Button;
    /// <summary>The ghost car's switch and its tick (on: the best run's ghost drives in survival).</summary>
    public SceneObject? ghost_Button;
    public SceneObject? ghost_Checked_Img;
    /// <summary>The sign-out dialog with the overlay that blocks the screen behind it.</summary>
    public SceneObject? pause_everything;
    public UiSlider? sound_Slider;
    public SceneObject? sound_On_Button;
    public SceneObject? sound_Off_Button;
    /// <summary>Shown in the sign-out button's place while no one is signed in.</summary>
    public UiButton? log_In_icon;
    /// <summary>Who is signed in, or that no one is.</summary>
    public UiLabel? account_State;
    /// <summary>The sign-out dialog's line that says where the progress stays.</summary>
    public UiLabel? sign_Out_Text;

    public const string SignedOutState = "NOT SIGNED IN";
    public const string SignedInPrefix = "SIGNED IN AS ";
    public const float AccountNoticeSeconds = 3f;

    /// <summary>The slider position last read from the store.</summary>
    public float handel_LastPos;

    protected override void Created()
    {
        log_Out_icon?.OnClick(log_Out_Dialog);
        logOut?.OnClick(Log_Out_User);
        cancel?.OnClick(Cancel_Log_Out);
        log_In_icon?.OnClick(Sign_In_User);
        _created = true;

        var store = Engine.Settings;
        swipe_Selected = StoredNames.Swipe.Read(store) != 0;
        touch_Selected = StoredNames.Touch.Read(store) != 0;
        tap_Selected = StoredNames.Tap.Read(store) != 0;

        // Several keys at 1 (a hand edit) resolve swipe first, then touch, then tap.
        var chosen = swipe_Selected ? swipe_Checked_Img : touch_Selected ? touch_Checked_Img : tap_Selected ? tap_Checked_Img : null;
        if (chosen != null) ShowOnly(chosen);

        // The ticks are the truth from here on, so the flags never disagree with what the player sees.
        if (Shown(swipe_Checked_Img)) SetFlags(swipe: true, touch: false, tap: false);
        else if (Shown(touch_Checked_Img)) SetFlags(swipe: false, touch: true, tap: false);
        else if (Shown(tap_Checked_Img)) SetFlags(swipe: false, touch: false, tap: true);

        tap_Button?.Get<UiButton>()?.OnClick(Tap_Button_Hit);
        touch_Button?.Get<UiButton>()?.OnClick(Touch_Button_Hit);
        swipe_Button?.Get<UiButton>()?.OnClick(Swipe_Button_Hit);
        sound_On_Button?.Get<UiButton>()?.OnClick(sound_On_Button_Hit);
        ghost_Button?.Get<UiButton>()?.OnClick(Ghost_Button_Hit);
        ghost_Checked_Img?.SetShown(StoredNames.GhostCar.Read(store) != 0);
        sound_Off_Button?.Get<UiButton>()?.OnClick(sound_Off_Button_Hit);
    }

    // ---------------------------------------------------------------- steering mode

    public void Tap_Button_Hit() => Choose(tap_Checked_Img, swipe: false, touch: false, tap: true);
    public void Touch_Button_Hit() => Choose(touch_Checked_Img, swipe: false, touch: true, tap: false);
    public void Swipe_Button_Hit() => Choose(swipe_Checked_Img, swipe: true, touch: false, tap: false);

    private void Choose(SceneObject? tick, bool swipe, bool touch, bool tap)
    {
        if (tick != null && tick.ShownSelf) return; // already the chosen mode: nothing changes, nothing is written
        if (tick != null) ShowOnly(tick);
        SetFlags(swipe, touch, tap);
        var store = Engine.Settings;
        StoredNames.Swipe.Write(store, swipe_Selected ? 1 : 0);
        StoredNames.Touch.Write(store, touch_Selected ? 1 : 0);
        StoredNames.Tap.Write(store, tap_Selected ? 1 : 0);
    }

    private void ShowOnly(SceneObject tick)
    {
        swipe_Checked_Img?.SetShown(tick == swipe_Checked_Img);
        touch_Checked_Img?.SetShown(tick == touch_Checked_Img);
        tap_Checked_Img?.SetShown(tick == tap_Checked_Img);
    }

    private static void SetFlags(bool swipe, bool touch, bool tap)
    {
        swipe_Selected = swipe;
        touch_Selected = touch;
        tap_Selected = tap;
    }

    private static bool Shown(SceneObject? tick) => tick != null && tick.ShownSelf;

    // ---------------------------------------------------------------- the ghost car

    /// <summary>Turns the best run's ghost on or off, and keeps the choice.</summary>
    public void Ghost_Button_Hit()
    {
        var store = Engine.Settings;
        bool on = StoredNames.GhostCar.Read(store) == 0;
        StoredNames.GhostCar.Write(store, on ? 1 : 0);
        ghost_Checked_Img?.SetShown(on);
    }

    // ---------------------------------------------------------------- sound

    /// <summary>Bound to the slider's value-changed event: the value is the master volume, and it is kept.</summary>
    public void OnValueChanged(float value)
    {
        float level = ClampLevel(value);
        // the slider catching up with the stored level is not the player moving it: no preview then
        bool moved = level != Engine.Audio.MasterVolume;
        Engine.Audio.MasterVolume = level;
        if (moved) Engine.Audio.PreviewVolume();
        StoredNames.SoundLevel.Write(Engine.Settings, level);
    }

    public void sound_On_Button_Hit()
    {
        if (sound_Slider != null && sound_Slider.Value < 1f) sound_Slider.Value += VolumeStep;
    }

    public void sound_Off_Button_Hit()
    {
        if (sound_Slider != null && sound_Slider.Value > 0f) sound_Slider.Value -= VolumeStep;
    }

    /// <summary>
    /// The slider shows the stored level every frame, so a change that did not go through
    /// <see cref="OnValueChanged"/> (and so was not kept) does not stay on screen.
    /// </summary>
    protected override void FrameStep()
    {
        handel_LastPos = StoredNames.SoundLevel.Read(Engine.Settings);
        if (sound_Slider != null) sound_Slider.Value = handel_LastPos;
        ShowAccount();
    }

    /// <summary>The stored level as a volume: 0 silent to 1 full. A hand-edited store cannot push it outside.</summary>
    public static float ClampLevel(float level) => float.IsFinite(level) ? Math.Clamp(level, 0f, FullVolume) : FullVolume;

    /// <summary>The sound level the player last set (full for a new installation), as the master volume.</summary>
    public static void ApplyStoredSoundLevel(GameEngine engine) =>
        engine.Audio.MasterVolume = ClampLevel(StoredNames.SoundLevel.Read(engine.Settings));

    // ---------------------------------------------------------------- account

    private string? _accountName;
    private bool _created, _accountShown, _offlineTold;

    // Also called as the component is added, before the scene has handed it its buttons.
    protected override void ShownChanged(bool shown)
    {
        if (shown && _created) ShowAccount();
    }

    /// <summary>SIGN OUT while someone is signed in, SIGN IN while no one is; redone only when that changes.</summary>
    private void ShowAccount()
    {
        var games = GameServices.Games;
        string name = games is { IsSignedIn: true } ? games.LocalUserName : "";
        if (_accountShown && ReferenceEquals(name, _accountName)) return;
        _accountShown = true;
        _accountName = name;
        bool signedIn = name.Length > 0;
        log_Out_icon?.Object.SetShown(signedIn);
        log_In_icon?.Object.SetShown(!signedIn);
        if (!_offlineTold && account_State != null)
            account_State.Text = signedIn ? UiKit.Ellipsize(SignedInPrefix + name, AccountStateWidth, account_State.FontSize) : SignedOutState;
    }

    private float AccountStateWidth => account_State?.Object.Get<UiRect>()?.SizeDelta.X ?? 0f;

    /// <summary>Signs in again as the start-up does: the name panel, then the player's records.</summary>
    public void Sign_In_User()
    {
        if (SignInAgain.Start(Scene) == SignInAgain.Outcome.Offline && !_offlineTold) RunRoutine(TellOffline());
    }

    private IEnumerator<Wait> TellOffline()
    {
        _offlineTold = true;
        if (account_State != null) account_State.Text = SignInAgain.NoConnection;
        yield return Wait.ForRealSeconds(AccountNoticeSeconds);
        _offlineTold = false;
        _accountShown = false; // the account line again
        ShowAccount();
    }

    // ---------------------------------------------------------------- sign-out dialog

    public void log_Out_Dialog()
    {
        if (pause_everything != null && !pause_everything.ShownSelf)
        {
            if (sign_Out_Text != null)
                sign_Out_Text.Text = UiKit.Wrap(SignInAgain.WhereProgressStays(GameServices.Games), SignOutTextWidth, sign_Out_Text.FontSize);
            MenuScreens.OpenFrom(this, pause_everything);
        }
    }

    private float SignOutTextWidth => sign_Out_Text?.Object.Get<UiRect>()?.SizeDelta.X ?? 0f;

    /// <summary>Signs out; every value in memory stays, and from now on writes and posts do nothing until the next sign-in.</summary>
    public void Log_Out_User()
    {
        GameServices.Games?.SignOut();
        if (pause_everything != null && pause_everything.ShownSelf) MenuScreens.CloseFrom(this, pause_everything);
    }

    public void Cancel_Log_Out()
    {
        if (pause_everything != null && pause_everything.ShownSelf) MenuScreens.CloseFrom(this, pause_everything);
    }
}
