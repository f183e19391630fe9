using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// A driver that plays the game through the player's own input: each frame, before the engine
/// runs it, the host hands it the engine, and it looks at the screen and writes the keys and the
/// pointer a player would give (steering keys on the road, presses and releases on buttons). It
/// never moves the car or touches the game's state itself.
/// On the menu it presses PLAY and then the current level; on the road it dodges traffic and goes
/// for what the level's goal counts; on the result screens it goes on (NEXT after a win, RETRY
/// after a loss) and on the continue offer it pays a wrench when the wallet has one, else skips.
/// </summary>
public sealed class Autopilot
{
    /// <summary>The one of the current session: the desktop host drives it and the menu's attract mode switches it on.</summary>
    public static Autopilot Shared => GameSession.Current.Autopilot;

    public bool Active { get; private set; }

    /// <summary>Switched on by the idle menu, not asked for: the player's wrenches are left alone.</summary>
    public bool Attract { get; private set; }

    /// <summary>Told the name of every widget it clicks (for tests and tools).</summary>
    public Action<string>? Clicked;

    /// <summary>The name it signs in with when the games service asks for one.</summary>
    public string DriverName = "Autopilot";

    // A click is a press in one frame and the release in the next, then a short look at the result.
    private const int ClickSettleFrames = 8;
    private const int MenuSettleFrames = 2;       // the map's rows still slide when it opens: be quick
    private const int WonScreenFrames = 40;       // the won screen stays up a moment before NEXT
    private const int LostMapFrames = 120;        // the current level not found on the map: back out
    private const float SkipTapHeight = 0.05f;    // the continue offer's skip strip at the bottom

    private readonly RoadPlanner _road = new();

    // What is written into the input each frame.
    private bool _pointerDown;
    private Vector2 _pointerAt;
    private bool _left, _right, _enter;

    private int _clickStage; // 1 while the press is in, 0 otherwise
    private int _settle;
    private int _waited;
    private bool _typedName;

    // The current scene's screens, found once per scene.
    private Scene? _scene;
    private SceneObject? _mainMenu, _playButton, _levelMap, _levelContent, _mapBack, _namePanel, _signIn;
    private SceneObject? _privacy, _accept, _privacyContinue, _welcome, _welcomeOk;
    private SceneObject? _won, _wonNext, _wonMenu, _lost, _lostRetry, _offer, _offerWrench, _survivalResult, _survivalRetry,
        _pauseMenu, _resume;

    public void Engage(bool attract = false)
    {
        Active = true;
        Attract = attract;
        ResetPlan();
    }

    /// <summary>Hands control back: nothing stays pressed.</summary>
    public void Disengage(InputState? input = null)
    {
        Active = false;
        Attract = false;
        _pointerDown = _left = _right = _enter = false;
        if (input != null)
        {
            input.SetPointer(0, false, _pointerAt);
            input.SetKey(SteerKey(input, InputAction.SteerLeft, Key.Left), false);
            input.SetKey(SteerKey(input, InputAction.SteerRight, Key.Right), false);
            input.SetKey(Key.Enter, false);
        }
        ResetPlan();
    }

    private void ResetPlan()
    {
        _clickStage = 0;
        _settle = 0;
        _waited = 0;
    }

    /// <summary>Looks at the screen and writes this frame's input. Call before the engine's frame.</summary>
    public void Drive(GameEngine engine)
    {
        if (!Active) return;
        var scene = engine.ActiveScene;
        if (scene == null) return;
        if (!ReferenceEquals(scene, _scene)) Look(scene);

        _left = _right = _enter = false;
        if (_clickStage == 1)
        {
            // The press went in last frame: release it where it was.
            _pointerDown = false;
            _clickStage = 0;
            _settle = scene.Name == SceneNames.Menu ? MenuSettleFrames : ClickSettleFrames;
        }
        else if (_settle > 0) _settle--;
        else if (scene.Name == SceneNames.Menu) Menu(scene);
        else Run(engine, scene);
        Write(engine.Input);
    }

    private void Write(InputState input)
    {
        input.SetPointer(0, _pointerDown, _pointerAt);
        input.SetKey(SteerKey(input, InputAction.SteerLeft, Key.Left), _left);
        input.SetKey(SteerKey(input, InputAction.SteerRight, Key.Right), _right);
        input.SetKey(Key.Enter, _enter);
    }

    /// <summary>The key the player steers with that way (they may have bound others than the arrows).</summary>
    private static Key SteerKey(InputState input, InputAction way, Key fallback) =>
        input.Controls.KeyAt(way, 0) ?? input.Controls.KeyAt(way, 1) ?? fallback;

    private void Look(Scene scene)
    {
        _scene = scene;
        ResetPlan();
        _typedName = false;
        _mainMenu = scene.Find("Mainmenu");
        _playButton = scene.Find("PlayButton");
        _levelMap = scene.Find("LevelMapScreen");
        _levelContent = scene.Find("LevelContent");
        _mapBack = scene.Find("LevelMapBack");
        _namePanel = scene.Find("NamePanel");
        _signIn = scene.Find("signin");
        _privacy = scene.Find("PrivacyScreen");
        _accept = scene.Find("AcceptToggle");
        _privacyContinue = scene.Find("PrivacyContinue");
        _welcome = scene.Find("WelcomeMessage");
        _welcomeOk = scene.Find("WelcomeOk");
        _won = scene.Find("LevelWonScreen");
        _wonNext = scene.Find("LevelWonScreenNext");
        _wonMenu = scene.Find("LevelWonScreenMenu");
        _lost = scene.Find("LevelLostScreen");
        _lostRetry = scene.Find("LevelLostScreenRetry");
        _offer = scene.Find("ContinueScreen");
        _offerWrench = scene.Find("ContinueScreenWrench");
        _survivalResult = scene.Find("SurvivalResultScreen");
        _survivalRetry = scene.Find("SurvivalResultScreenRetry");
        _pauseMenu = scene.Find("PauseMenu");
        _resume = scene.Find("ResumeButton");
        _road.Reset();
    }

    private static bool Up([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneObject? o) => o != null && !o.IsDestroyed && o.ShownInScene;

    // ---------------------------------------------------------------- the menu

    private void Menu(Scene scene)
    {
        if (Up(_privacy))
        {
            // A first start: tick the acceptance, then go on, as a player would.
            if (_accept?.Get<UiToggle>() is { IsOn: false }) TryClick(scene, _accept);
            else if (_privacyContinue != null) TryClick(scene, _privacyContinue);
            return;
        }
        if (Up(_welcome)) { if (_welcomeOk != null) TryClick(scene, _welcomeOk); return; }
        if (Up(_namePanel))
        {
            // The games service wants a driver name: type it, then Enter, as a player would.
            if (!_typedName)
            {
                for (int i = 0; i < DriverName.Length; i++) scene.Engine.Input.TypeChar(DriverName[i]);
                _typedName = true;
                _settle = 2;
            }
            else { _enter = true; _typedName = false; _settle = ClickSettleFrames; }
            return;
        }
        if (Up(_levelMap))
        {
            var button = CurrentLevelButton();
            if (button != null && TryClick(scene, button)) { _waited = 0; return; }
            if (++_waited > LostMapFrames && _mapBack != null) { _waited = 0; TryClick(scene, _mapBack); }
            return;
        }
        if (Up(_mainMenu) && _playButton != null) { TryClick(scene, _playButton); return; }
        if (Up(_signIn)) TryClick(scene, _signIn);
    }

    /// <summary>The map's button of the highest open level (the last one after all are passed).</summary>
    private SceneObject? CurrentLevelButton()
    {
        if (_levelContent == null) return null;
        int level = Math.Clamp(DecimalText.ToInt(MyGooglePlayServices.LvlsActiveSavedData), 1, levels.LevelCount);
        var children = _levelContent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var label = children[i].GetInChildren<UiLabel>();
            if (label != null && DecimalText.ToInt(label.Text) == level) return children[i];
        }
        return null;
    }

    // ---------------------------------------------------------------- the run

    private void Run(GameEngine engine, Scene scene)
    {
        if (Up(_won))
        {
            if (++_waited < WonScreenFrames) return;
            if (!(_wonNext != null && Up(_wonNext) && TryClick(scene, _wonNext)) && _wonMenu != null) TryClick(scene, _wonMenu);
            return;
        }
        if (Up(_lost)) { if (_lostRetry != null) TryClick(scene, _lostRetry); return; }
        if (Up(_survivalResult)) { if (_survivalRetry != null) TryClick(scene, _survivalRetry); return; }
        if (Up(_offer))
        {
            if (UsesWrench() && _offerWrench != null && TryClick(scene, _offerWrench)) return;
            // A tap in the strip at the bottom ends the offer.
            Press(new Vector2(engine.Camera.ScreenWidth / 2f, engine.Camera.ScreenHeight * SkipTapHeight), null);
            return;
        }
        if (Up(_pauseMenu)) { if (_resume != null) TryClick(scene, _resume); return; }
        _waited = 0;
        if (!pause.EnableInput) return;

        var car = GameControls.player;
        if (car == null || car.IsDestroyed || !car.ShownInScene || car.Scene != scene) return;
        if (engine.Clock.TimeScale == 0f)
        {
            // The run waits for the first steering input: both keys at once start it without a move.
            _left = _right = true;
            return;
        }
        int steer = _road.Steer(scene, car, engine.Clock.RealDelta);
        _left = steer < 0;
        _right = steer > 0;
    }

    /// <summary>Pays a wrench to go on when the wallet has one; the idle menu's demo never spends them.</summary>
    private bool UsesWrench() => !Attract && DecimalText.ToInt(MyGooglePlayServices.WrenchesSavedData) >= 1;

    // ---------------------------------------------------------------- pressing widgets

    /// <summary>
    /// Presses the widget where a finger would: its middle, or nearer its lower or upper edge when
    /// something lies over the middle (a row of the map half under the header).
    /// </summary>
    private bool TryClick(Scene scene, SceneObject target)
    {
        var rect = target.Get<UiRect>();
        if (rect == null || !Up(target)) return false;
        var r = rect.ScreenRect;
        for (int i = 0; i < ProbeHeights.Length; i++)
        {
            var at = new Vector2(r.X + r.Width / 2f, r.Y + r.Height * ProbeHeights[i]);
            if (!IsWithin(UiSystem.HitTest(scene, at, out _), target)) continue;
            Press(at, target);
            return true;
        }
        return false;
    }

    private static readonly float[] ProbeHeights = { 0.5f, 0.2f, 0.8f };

    private static bool IsWithin(SceneObject? hit, SceneObject target)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (ReferenceEquals(o, target)) return true;
        return false;
    }

    private void Press(Vector2 at, SceneObject? target)
    {
        _pointerAt = at;
        _pointerDown = true;
        _clickStage = 1;
        if (target != null) Clicked?.Invoke(target.Name);
    }
}
