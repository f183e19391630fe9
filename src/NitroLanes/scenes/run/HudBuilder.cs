using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The run's head-up display: the power-up timer dials, the goal icons, the counter bar with the
/// five counters and the distance, the save spinner and the pause button.
/// </summary>
public static class HudBuilder
{
    // Counters along the top-left, the pause button top-right.
    private static readonly Vector2 CounterSize = new(100, 56), CounterIconSize = new(46, 46);
    private const float CounterLeft = 14f, CounterStep = 104f, CounterTop = -22f, CounterTextGap = 4f;
    private const float TopBarHeight = 176f;
    private static readonly Rgba TopBarColour = new(0, 0, 0, 0.35f);
    private static readonly Vector2 DistancePos = new(0, -94), DistanceSize = new(320, 72);
    private const float DistanceCaptionHeight = 26f, DistanceCaptionRaise = 6f, DistanceValueDrop = 20f;
    private static readonly Vector2 SpinnerPos = new(-72, -186), SpinnerSize = new(72, 72);
    private static readonly Vector2 PauseButtonPos = new(-60, -70), PauseButtonSize = new(96, 96);

    private static readonly Vector2 DialSize = new(110, 110);
    private static readonly Vector2 FirstDialPos = new(75, -300);
    private const float DialSpacing = 130f;
    private static readonly Vector2 GoalIconSize = new(64, 64);
    private static readonly Vector2 FirstGoalPos = new(-150, -160);
    private const float GoalSpacing = 76f;

    private static readonly Vector2 TopLeft = new(0, 1), TopRight = Vector2.One;

    /// <summary>The dials and goal icons, under the counter bar.</summary>
    public static void PowerUpDials(Scene scene, SceneObject hud, RandomSpawner spawner)
    {
        (SceneObject pointer, UiImage fill) Dial(string name, string dial, Rgba colour, int slot)
        {
            var pos = FirstDialPos + new Vector2(0, -DialSpacing * slot);
            var p = UiKit.Widget(scene, name, hud, UiRect.At(TopLeft, pos, DialSize));
            p.Add(new UiImage(dial) { BlocksPointer = false });
            var fill = UiKit.Picture(scene, name + "Fill", p, UiRect.Stretch(), "pointer_fill", colour);
            fill.Fill = FillMode.Radial;
            p.Hide();
            return (p, fill);
        }
        (spawner.MagnetPointer, spawner.MgntPointer) = Dial("MagnetPointer", "pointer_magnet", Theme.Magnet, 0);
        (spawner.DoublePointer, spawner.DblPointer) = Dial("DoublePointer", "pointer_double", Theme.Double, 1);
        (spawner.NitrousPointer, spawner.NtrsPointer) = Dial("NitrousPointer", "pointer_nitrous", Theme.Nitrous, 2);

        string[] sprites = { "coin", "magnet", "double", "nitrous", "wrench" };
        string[] names = { "GoalCoins", "GoalMagnets", "GoalDoubles", "GoalNitrous", "GoalWrenches" };
        for (int k = 0; k < sprites.Length; k++)
        {
            var pos = FirstGoalPos + new Vector2(GoalSpacing * k, 0);
            var icon = UiKit.Widget(scene, names[k], hud, UiKit.Top(pos, GoalIconSize));
            icon.Add(new UiImage(sprites[k]) { BlocksPointer = false });
            if (k > 0) icon.Hide(); // coins are every level's goal; the others show by level group
            spawner.Requirmentstospawn[k] = icon;
        }
    }

    /// <summary>The counters, the distance and the save spinner.</summary>
    public static void Counters(Scene scene, SceneObject hud, Score score)
    {
        var bar = UiKit.Widget(scene, "HudBar", hud, new UiRect
        {
            AnchorMin = TopLeft, AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1),
            SizeDelta = new Vector2(0, TopBarHeight),
        });
        bar.Add(new UiImage(null, TopBarColour) { BlocksPointer = false });

        score.Coin_Score = Counter(scene, hud, 0, "CoinCounter", "coin");
        score.Magnet_Score = Counter(scene, hud, 1, "MagnetCounter", "magnet");
        score.Dbl_Score = Counter(scene, hud, 2, "DoubleCounter", "double");
        score.Nitrous_Score = Counter(scene, hud, 3, "NitrousCounter", "nitrous");
        score.Wrench_Score = Counter(scene, hud, 4, "WrenchCounter", "wrench");

        // The distance text must be the holder's first child: the score takes the first text it finds there.
        var distance = UiKit.Widget(scene, "Distance_Score", hud, UiKit.Top(DistancePos, DistanceSize));
        UiKit.Text(scene, "DistanceValue", distance, UiRect.Stretch(0, 0, 0, DistanceValueDrop), "0", Theme.ValueSize, Theme.Gold);
        UiKit.Text(scene, "DistanceCaption", distance,
            UiKit.Top(new Vector2(0, DistanceCaptionRaise), new Vector2(DistanceSize.X, DistanceCaptionHeight)),
            "DISTANCE", Theme.SmallSize, Theme.Soft);
        score.Distance_Score_Object = distance;

        SaveSpinner(scene, hud);
    }

    private static UiLabel Counter(Scene scene, SceneObject hud, int slot, string name, string sprite)
    {
        var holder = UiKit.Widget(scene, name, hud,
            UiRect.At(TopLeft, new Vector2(CounterLeft + slot * CounterStep, CounterTop), CounterSize));
        UiKit.Picture(scene, name + "Icon", holder, UiRect.At(new Vector2(0, 0.5f), Vector2.Zero, CounterIconSize), sprite);
        return UiKit.Text(scene, name + "Text", holder, UiRect.Stretch(CounterIconSize.X + CounterTextGap, 0, 0, 0), "0",
            Theme.CounterSize, align: TextAlign.Left);
    }

    private static void SaveSpinner(Scene scene, SceneObject hud)
    {
        var holder = UiKit.Widget(scene, "Loading_Circles_Holder", hud, UiRect.At(TopRight, SpinnerPos, SpinnerSize));
        var ring = UiKit.Picture(scene, "Loading0", holder, UiRect.Stretch(), "spinner", Theme.SpinnerTrack).Object;
        var turning = UiKit.Picture(scene, "Loading1", holder, UiRect.Stretch(), "spinner").Object;
        holder.Hide();

        // On an object of its own: the spinner panel hides, and its driver must keep running.
        var icons = scene.Create("LoadingIconsGamePlay", hud).Add(new LoadingIconsGamePlay());
        icons.Loading_Circles_Holder = holder;
        icons.Loading0 = ring;
        icons.Loading1 = turning;
    }

    /// <summary>The pause button, top right, over the counter bar.</summary>
    public static UiButton PauseButton(Scene scene, SceneObject hud)
    {
        var o = UiKit.Widget(scene, "PauseButton", hud, UiRect.At(TopRight, PauseButtonPos, PauseButtonSize));
        o.Add(new UiImage("btn_pause"));
        return o.Add(new UiButton());
    }
}
