using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The run scene's HUD (the run counters, the distance, the save spinner) and its ways out: the
/// restart and menu buttons of the pause menu and the result screens.
/// </summary>
public static class GameSceneHud
{
    // Canvas layout (720 × 1280 reference units), counters along the top-left, pause button top-right.
    public static readonly Vector2 CounterSize = new(100, 56), CounterIconSize = new(46, 46);
    public const float CounterLeft = 14f, CounterStep = 104f, CounterTop = -22f;
    public const float TopBarHeight = 176f;
    public static readonly Vector2 DistancePos = new(0, -94), DistanceSize = new(320, 72);
    public static readonly Vector2 SpinnerPos = new(-72, -186), SpinnerSize = new(72, 72);
    public static readonly Vector2 PauseExitSize = new(320, 100);
    public static readonly Vector2 PauseRestartPos = new(0, -80), PauseMenuPos = new(0, -200);
    public static readonly Vector2 ResultExitSize = new(230, 96);
    public const float ResultExitGap = 130f, ResultExitBottom = 36f;

    public static readonly Rgba Gold = new(1f, 0.82f, 0.25f);
    public static readonly Rgba Green = new(0.2f, 0.7f, 0.3f);
    public static readonly Rgba Blue = new(0.2f, 0.45f, 0.85f);
    public static readonly Rgba Red = new(0.8f, 0.25f, 0.22f);

    /// <summary>The counters and the distance. Built before the pause button so the top bar lies under it.</summary>
    public static void Build(Scene scene, SceneObject hud, Score score)
    {
        var bar = GameSceneBuilder.Widget(scene, "HudBar", hud, new UiRect
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1),
            SizeDelta = new Vector2(0, TopBarHeight),
        });
        bar.Add(new UiImage(null, new Rgba(0, 0, 0, 0.35f)) { BlocksPointer = false });

        score.Coin_Score = Counter(scene, hud, 0, "CoinCounter", "coin");
        score.Magnet_Score = Counter(scene, hud, 1, "MagnetCounter", "magnet");
        score.Dbl_Score = Counter(scene, hud, 2, "DoubleCounter", "double");
        score.Nitrous_Score = Counter(scene, hud, 3, "NitrousCounter", "nitrous");
        score.Wrench_Score = Counter(scene, hud, 4, "WrenchCounter", "wrench");

        // The distance text must be the holder's first child: the score takes the first text it finds there.
        var distance = GameSceneBuilder.Widget(scene, "Distance_Score", hud, UiRect.At(new Vector2(0.5f, 1), DistancePos, DistanceSize));
        GameSceneBuilder.Widget(scene, "DistanceValue", distance, UiRect.Stretch(0, 0, 0, 20))
            .Add(new UiLabel("0", 56, Gold));
        GameSceneBuilder.Widget(scene, "DistanceCaption", distance, UiRect.At(new Vector2(0.5f, 1), new Vector2(0, 6), new Vector2(320, 26)))
            .Add(new UiLabel("DISTANCE", 22, new Rgba(0.85f, 0.87f, 0.95f)));
        score.Distance_Score_Object = distance;

        BuildSaveSpinner(scene, hud);
    }

    private static UiLabel Counter(Scene scene, SceneObject hud, int slot, string name, string sprite)
    {
        var holder = GameSceneBuilder.Widget(scene, name, hud,
            UiRect.At(new Vector2(0, 1), new Vector2(CounterLeft + slot * CounterStep, CounterTop), CounterSize));
        GameSceneBuilder.Widget(scene, name + "Icon", holder, UiRect.At(new Vector2(0, 0.5f), Vector2.Zero, CounterIconSize))
            .Add(new UiImage(sprite) { BlocksPointer = false });
        var text = GameSceneBuilder.Widget(scene, name + "Text", holder, UiRect.Stretch(CounterIconSize.X + 4, 0, 0, 0));
        return text.Add(new UiLabel("0", 34, align: TextAlign.Left));
    }

    private static void BuildSaveSpinner(Scene scene, SceneObject hud)
    {
        var holder = GameSceneBuilder.Widget(scene, "Loading_Circles_Holder", hud, UiRect.At(Vector2.One, SpinnerPos, SpinnerSize));
        var ring = GameSceneBuilder.Widget(scene, "Loading0", holder, UiRect.Stretch());
        ring.Add(new UiImage("spinner", new Rgba(1, 1, 1, 0.25f)) { BlocksPointer = false });
        var turning = GameSceneBuilder.Widget(scene, "Loading1", holder, UiRect.Stretch());
        turning.Add(new UiImage("spinner") { BlocksPointer = false });
        holder.Hide();

        // On an object of its own: the spinner panel hides, and its driver must keep running.
        var icons = scene.Create("LoadingIconsGamePlay", hud).Add(new LoadingIconsGamePlay());
        icons.Loading_Circles_Holder = holder;
        icons.Loading0 = ring;
        icons.Loading1 = turning;
    }

    /// <summary>Restart and menu buttons on the pause menu and the result screens, and the score's pause-button references.</summary>
    public static void BuildExits(Scene scene, SceneObject hud, Score score, pause pauseComp,
        SceneObject pauseButton, UiButton pauseBtn, SceneObject pauseMenu)
    {
        score.PauseButton = pauseButton;
        score.pauseBtn = pauseBtn;

        var flow = scene.Create("SceneFlow", hud).Add(new UIScene());

        // A restart leads through the level start, so the new run starts frozen and steerable and is
        // not held by an earlier win. In survival it leaves the same state as the survival start
        // (the mode is on already and the run reset clears the won flag), and a second survival
        // component here would reload the control mode behind the steering's back.
        Action firstTouch = pauseComp.FirstTouch;

        if (pauseMenu.FindChild("PausePanel") is { } panel)
        {
            Button(scene, "PauseRestartButton", panel, UiRect.Centered(PauseRestartPos, PauseExitSize), "RESTART", Blue)
                .OnClick(firstTouch).OnClick(flow.Restart_SameLevel);
            Button(scene, "PauseMenuButton", panel, UiRect.Centered(PauseMenuPos, PauseExitSize), "MENU", Red)
                .OnClick(flow.LoadUIScene);
        }

        var screens = score.ResultScreens;
        for (int i = 0; i < screens.Length; i++)
        {
            var screen = screens[i];
            if (screen?.Children is not { Count: > 0 } children) continue;
            var resultPanel = children[0];
            bool offer = i == 2; // the continue offer: only a way out, the run goes on through its own buttons
            if (!offer)
            {
                Button(scene, screen.Name + "Retry", resultPanel,
                        UiRect.At(new Vector2(0.5f, 0), new Vector2(-ResultExitGap, ResultExitBottom), ResultExitSize), "RETRY", Blue)
                    .OnClick(firstTouch).OnClick(flow.Restart_SameLevel);
            }
            Button(scene, screen.Name + "Menu", resultPanel,
                    UiRect.At(new Vector2(0.5f, 0), new Vector2(offer ? 0 : ResultExitGap, ResultExitBottom), ResultExitSize), "MENU", Red)
                .OnClick(flow.LoadUIScene);
        }
    }

    internal static UiButton Button(Scene scene, string name, SceneObject parent, UiRect rect, string text, Rgba colour, float fontSize = 44)
    {
        var o = GameSceneBuilder.Widget(scene, name, parent, rect);
        o.Add(new UiImage("panel", colour) { SliceBorder = 16 });
        var button = o.Add(new UiButton());
        GameSceneBuilder.Widget(scene, name + "Label", o, UiRect.Stretch()).Add(new UiLabel(text, fontSize));
        return button;
    }
}
