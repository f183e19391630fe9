using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The settings screen, opened from the main menu in place of it: the three steering choices with
/// their ticks, the sound slider between its quieter and louder buttons, signing out through a
/// confirmation dialog, the privacy-policy link and the way back.
/// </summary>
public static class SettingsBuilder
{
    private const int SortOrder = 10;
    private static readonly Rgba Backdrop = new(0.05f, 0.06f, 0.11f, 0.93f);
    private static readonly Rgba ChoiceColour = new(0.17f, 0.2f, 0.31f);

    private static readonly Vector2 TitlePos = new(0, -112), TitleSize = new(660, 76);
    private static readonly Vector2 HeadingSize = new(620, 40);
    private const float SteeringTop = 214f, SoundTop = 584f, GhostTop = 818f, AccountTop = 918f;
    private const float HeadingToRow = 52f;

    // A steering choice: a wide button with the mode's name and how it steers, its tick at the right end.
    private static readonly Vector2 ChoiceSize = new(620, 92), GhostRowSize = new(620, 84);
    private const float ChoiceStep = 102f, ChoiceTextLeft = 28f, ChoiceNameTop = 12f, ChoiceNameLine = 44f;
    private const float ChoiceCaptionTop = 54f, ChoiceCaptionLine = 28f;
    private static readonly Vector2 TickBoxPos = new(-24, 0), TickBoxSize = new(62, 62), TickSize = new(50, 50);

    // The sound: the level in per cent at the end of its heading, the slider across the screen,
    // and quieter and louder side by side under its middle, where the arrow keys find them on
    // their way up and down the screen.
    private static readonly Vector2 SliderSize = new(540, 70), TrackSize = new(540, 32), KnobSize = new(58, 58);
    private static readonly Vector2 SpeakerSize = new(92, 92);
    private const float SpeakerApart = 60f, SpeakersBelow = 8f;
    private static readonly Vector2 LevelSize = new(90, 40), LevelUnitSize = new(40, 40);
    private const float LevelRight = 280f;

    private static readonly Vector2 SignOutSize = new(620, 98), SignOutIconPos = new(30, 0), SignOutIconSize = new(58, 58);
    // Who is signed in, at the end of the account heading.
    private static readonly Vector2 AccountStateSize = new(440, 40);
    private const float AccountStateRight = 310f;
    private static readonly Vector2 LowerButtonSize = new(300, 90);
    private const float LowerButtonsApart = 160f, LowerButtonsBottom = 96f;

    // The sign-out dialog.
    private static readonly Vector2 DialogPos = new(0, -(LogoBuilder.Bottom + Theme.Gap)), DialogSize = new(620, 320);
    private static readonly Vector2 DialogButtonSize = new(250, 96);
    private const float DialogButtonsApart = 140f;

    /// <summary>The screen, built hidden, opened in place of the main menu; BACK and Esc return there.</summary>
    public static SceneObject Build(Scene scene, MenuScreens screens)
    {
        var root = UiKit.Screen(scene, "SettingsScreen", SortOrder);
        // The backdrop covers the whole canvas, so the keyboard focus is this screen's.
        UiKit.Shade(scene, "SettingsBackdrop", root, Backdrop);
        var settings = root.Add(new SettingsNControls());

        UiKit.Text(scene, "SettingsTitle", root, UiKit.Top(TitlePos, TitleSize), "SETTINGS", Theme.HeadingSize, Theme.Gold);

        // ---- steering ----
        Heading(scene, root, "SteeringHeading", SteeringTop, "STEERING");
        settings.swipe_Button = Choice(scene, root, "SwipeButton", 0, "SWIPE", "Drag the car where you want it", shown: true, out settings.swipe_Checked_Img);
        settings.touch_Button = Choice(scene, root, "TouchButton", 1, "TOUCH", "Hold left or right of the car", shown: false, out settings.touch_Checked_Img);
        settings.tap_Button = Choice(scene, root, "TapButton", 2, "TAP", "Press the arrow buttons", shown: false, out settings.tap_Checked_Img);

        // ---- sound ----
        Heading(scene, root, "SoundHeading", SoundTop, "SOUND");
        float sliderY = -(SoundTop + HeadingToRow), speakersY = sliderY - SliderSize.Y - SpeakersBelow;
        var slider = SoundSlider(scene, root, sliderY, out var look);
        settings.sound_Off_Button = SpeakerButton(scene, root, "Quieter", -SpeakerApart, speakersY, "speaker_down");
        settings.sound_On_Button = SpeakerButton(scene, root, "Louder", +SpeakerApart, speakersY, "speaker_up");
        settings.sound_Slider = slider;
        slider.ValueChanged += settings.OnValueChanged;
        // What the store holds, so opening the screen writes nothing.
        slider.SetWithoutNotify(SettingsNControls.ClampLevel(StoredNames.SoundLevel.Read(scene.Engine.Settings)));
        root.Add(look);

        // ---- the ghost of the best run ----
        settings.ghost_Button = GhostRow(scene, root, out settings.ghost_Checked_Img);

        // ---- account ----
        Heading(scene, root, "AccountHeading", AccountTop, "ACCOUNT");
        var signOut = UiKit.Panel(scene, "SignOutButton", root, UiKit.Top(new Vector2(0, -(AccountTop + HeadingToRow)), SignOutSize), Theme.Red);
        settings.log_Out_icon = signOut.Add(new UiButton());
        UiKit.Picture(scene, "SignOutIcon", signOut, UiRect.At(new Vector2(0, 0.5f), SignOutIconPos, SignOutIconSize), "sign_out");
        UiKit.Text(scene, "SignOutButtonLabel", signOut, UiRect.Stretch(), "SIGN OUT", Theme.ButtonSize);
        // Signed out, the same place signs in again.
        settings.log_In_icon = UiKit.Button(scene, "SignInButton", root, UiKit.Top(new Vector2(0, -(AccountTop + HeadingToRow)), SignOutSize),
            "SIGN IN", Theme.Green);
        settings.account_State = UiKit.Text(scene, "AccountState", root,
            UiKit.Top(new Vector2(AccountStateRight - AccountStateSize.X / 2f, -AccountTop), AccountStateSize), "", Theme.CaptionSize, Theme.Gold,
            TextAlign.Right);

        var privacy = root.Add(new OpenURL_Link());
        privacy.open_Privacy_Policy_Link = UiKit.Button(scene, "PrivacyLinkButton", root,
            UiKit.Bottom(new Vector2(-LowerButtonsApart, LowerButtonsBottom), LowerButtonSize), "PRIVACY", Theme.Grey, Theme.SmallButtonSize);
        var back = UiKit.Button(scene, "SettingsBackButton", root,
            UiKit.Bottom(new Vector2(LowerButtonsApart, LowerButtonsBottom), LowerButtonSize), "BACK", Theme.Green);
        back.OnClick(() => screens.Close(root));
        screens.Register(root);

        ControlsBuilder.Build(scene, screens, root);

        // ---- the sign-out dialog, over everything on this screen and taking every click ----
        var dialog = UiKit.Shade(scene, "SignOutDialog", root);
        var box = UiKit.MessagePanel(scene, "SignOutBox", dialog, UiKit.Top(DialogPos, DialogSize),
            "SIGN OUT?", SignInAgain.WhereProgressStays(null)).Object;
        box.Show();
        // Where the progress stays is said when the dialog opens, in up to two lines.
        settings.sign_Out_Text = CarShopBuilder.TwoLineBody(box, "SignOutBoxBody");
        settings.cancel = UiKit.Button(scene, "SignOutCancel", box,
            UiKit.Bottom(new Vector2(-DialogButtonsApart, Theme.PanelPadding), DialogButtonSize), "CANCEL", Theme.Grey);
        settings.logOut = UiKit.Button(scene, "SignOutConfirm", box,
            UiKit.Bottom(new Vector2(DialogButtonsApart, Theme.PanelPadding), DialogButtonSize), "SIGN OUT", Theme.Red);
        dialog.Hide();
        settings.pause_everything = dialog;

        // Esc on the dialog is its CANCEL.
        screens.Register(dialog, settings.Cancel_Log_Out, overlay: true);
        root.Hide();
        return root;
    }

    private static void Heading(Scene scene, SceneObject root, string name, float top, string text) =>
        UiKit.Text(scene, name, root, UiKit.Top(new Vector2(0, -top), HeadingSize), text, Theme.CaptionSize, Theme.Soft, TextAlign.Left);

    /// <summary>A steering choice; its tick is returned, shown only for swipe (the screen picks the real one when it opens).</summary>
    private static SceneObject Choice(Scene scene, SceneObject root, string name, int index, string mode, string how, bool shown, out SceneObject? tick)
    {
        var row = UiKit.Panel(scene, name, root,
            UiKit.Top(new Vector2(0, -(SteeringTop + HeadingToRow + index * ChoiceStep)), ChoiceSize), ChoiceColour);
        row.Add(new UiButton());
        float width = ChoiceSize.X - ChoiceTextLeft;
        UiKit.Text(scene, name + "Label", row, UiRect.At(new Vector2(0, 1), new Vector2(ChoiceTextLeft, -ChoiceNameTop), new Vector2(width, ChoiceNameLine)),
            mode, Theme.ButtonSize, align: TextAlign.Left);
        UiKit.Text(scene, name + "Caption", row, UiRect.At(new Vector2(0, 1), new Vector2(ChoiceTextLeft, -ChoiceCaptionTop), new Vector2(width, ChoiceCaptionLine)),
            how, Theme.SmallSize, Theme.Soft, TextAlign.Left);
        var boxObj = UiKit.Picture(scene, name + "TickBox", row, UiRect.At(new Vector2(1, 0.5f), TickBoxPos, TickBoxSize), "check_box").Object;
        tick = UiKit.Picture(scene, mode[0] + mode[1..].ToLowerInvariant() + "Tick", boxObj, UiRect.Centered(Vector2.Zero, TickSize), "check_mark", Theme.Gold).Object;
        tick.SetShown(shown);
        return row;
    }

    /// <summary>The ghost's switch: a row like a steering choice, its tick on while the ghost drives.</summary>
    private static SceneObject GhostRow(Scene scene, SceneObject root, out SceneObject tick)
    {
        var row = UiKit.Panel(scene, "GhostCarButton", root, UiKit.Top(new Vector2(0, -GhostTop), GhostRowSize), ChoiceColour);
        row.Add(new UiButton());
        float width = GhostRowSize.X - ChoiceTextLeft;
        UiKit.Text(scene, "GhostCarLabel", row, UiRect.At(new Vector2(0, 1), new Vector2(ChoiceTextLeft, -8f), new Vector2(width, ChoiceNameLine)),
            "GHOST CAR", Theme.ButtonSize, align: TextAlign.Left);
        UiKit.Text(scene, "GhostCarCaption", row, UiRect.At(new Vector2(0, 1), new Vector2(ChoiceTextLeft, -48f), new Vector2(width, ChoiceCaptionLine)),
            "Race the ghost of your best run", Theme.SmallSize, Theme.Soft, TextAlign.Left);
        var boxObj = UiKit.Picture(scene, "GhostCarTickBox", row, UiRect.At(new Vector2(1, 0.5f), TickBoxPos, TickBoxSize), "check_box").Object;
        tick = UiKit.Picture(scene, "GhostTick", boxObj, UiRect.Centered(Vector2.Zero, TickSize), "check_mark", Theme.Gold).Object;
        return row;
    }

    private static SceneObject SpeakerButton(Scene scene, SceneObject root, string name, float x, float y, string sprite)
    {
        var o = UiKit.Panel(scene, name, root, UiKit.Top(new Vector2(x, y), SpeakerSize), Theme.Blue);
        o.Add(new UiButton());
        UiKit.Picture(scene, name + "Icon", o, UiRect.Stretch(14, 14, 14, 14), sprite);
        return o;
    }

    /// <summary>
    /// The slider: a clear area taller than its track takes the pointer, the track with its gold
    /// fill and the knob are drawn at the value by <see cref="SliderLook"/>.
    /// </summary>
    private static UiSlider SoundSlider(Scene scene, SceneObject root, float y, out SliderLook look)
    {
        var area = UiKit.Widget(scene, "SoundSlider", root, UiKit.Top(new Vector2(0, y), SliderSize));
        area.Add(new UiImage(null, Rgba.Clear));
        var slider = area.Add(new UiSlider { Min = 0f, Max = SettingsNControls.FullVolume });

        var track = UiKit.Widget(scene, "SoundTrack", area, UiRect.Centered(Vector2.Zero, TrackSize));
        track.Add(new UiImage("panel", Theme.Field) { SliceBorder = Theme.SliceBorder, BlocksPointer = false });
        var fill = UiKit.Widget(scene, "SoundFill", track, new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        fill.Add(new UiImage("panel", Theme.Gold) { SliceBorder = Theme.SliceBorder, BlocksPointer = false });
        var knob = UiKit.Picture(scene, "SoundKnob", track, UiRect.At(new Vector2(1, 0.5f), Vector2.Zero, KnobSize), "slider_knob").Object;
        knob.Get<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);

        var level = UiKit.Text(scene, "SoundLevel", root, UiKit.Top(new Vector2(LevelRight - LevelSize.X / 2f, -SoundTop), LevelSize), "100",
            Theme.BodySize, Theme.Gold, TextAlign.Right);
        UiKit.Text(scene, "SoundLevelUnit", root, UiKit.Top(new Vector2(LevelRight + LevelUnitSize.X / 2f, -SoundTop), LevelUnitSize), "%",
            Theme.BodySize, Theme.Gold, TextAlign.Left);

        slider.Handle = knob;
        slider.FillBar = fill;
        look = new SliderLook { Slider = slider, Level = level };
        return slider;
    }
}

/// <summary>
/// Draws a slider at its value: the fill reaches the knob and the level is shown in per cent.
/// Looks at the value each frame, so a drag, a button or the store's value all show alike.
/// </summary>
public sealed class SliderLook : Behaviour
{
    public UiSlider? Slider;
    public UiLabel? Level;
    private float _shown = float.NaN;

    protected override void ShownChanged(bool shown)
    {
        if (shown) FrameStep();
    }

    protected override void FrameStep()
    {
        if (Slider == null) return;
        float t = Slider.Normalized;
        if (t == _shown) return;
        _shown = t;
        if (Slider.FillBar?.Get<UiRect>() is { } fill)
        {
            fill.AnchorMax = new Vector2(t, 1f);
            fill.Object.SetShown(t > 0f);
        }
        if (Slider.Handle?.Get<UiRect>() is { } knob)
        {
            var anchor = new Vector2(t, 0.5f);
            knob.AnchorMin = anchor;
            knob.AnchorMax = anchor;
        }
        Level?.SetNumber((int)MathF.Round(t * 100f));
    }
}
