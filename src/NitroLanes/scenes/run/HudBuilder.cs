using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The run's head-up display: the counter bar with the five counters, the power-up timer dials,
/// the distance and, in a level run, the goal row; the save spinner and the pause button.
/// </summary>
public static class HudBuilder
{
    // The counter bar across the top: the five counters in its first row; the timer dials, the
    // distance and the pause button in its second. It is opaque, so traffic coming down the road
    // appears from under it instead of sliding behind the numbers.
    private const float TopBarHeight = 176f;
    private static readonly Rgba TopBarColour = Theme.Night;

    private const float CounterLeft = 14f, CounterTop = -14f, CounterHeight = 56f, CounterGap = 8f, CounterTextGap = 4f;
    private static readonly Vector2 CounterIconSize = new(40, 40);

    private static readonly Vector2 DistancePos = new(0, -94), DistanceSize = new(300, 72);
    private const float DistanceCaptionHeight = 26f, DistanceCaptionRaise = 6f, DistanceValueDrop = 20f;
    private static readonly Vector2 PauseButtonPos = new(-60, -70), PauseButtonSize = new(96, 96);
    private static readonly Vector2 SpinnerPos = new(-72, -186), SpinnerSize = new(72, 72);

    // One dial per power-up in a fixed place, left of the distance: where the eye goes for the
    // numbers, off the road.
    private static readonly Vector2 DialSize = new(60, 60);
    private static readonly Vector2 FirstDialPos = new(14, -92);
    private const float DialSpacing = 66f;

    // In a level run the bar has a third row: what the level wants collected, each kind on the
    // goal plate the result screens use, so it reads as the goal and not as a pick-up on the road.
    // The spawner packs the shown kinds into the first places of the row.
    private const float GoalRowHeight = 56f;
    private static readonly Vector2 GoalCaptionPos = new(14, -TopBarHeight), GoalCaptionSize = new(150, GoalRowHeight);
    private static readonly Vector2 GoalPlateSize = new(48, 48), GoalIconSize = new(32, 32);
    private const float FirstGoalX = 170f, GoalSpacing = 56f;

    /// <summary>Only a level run has a goal to show; survival and a free run keep the road.</summary>
    private static bool HasGoalRow => LevelGoal.Group >= 0;

    /// <summary>The bar's height in canvas units: two rows, three with the goal row.</summary>
    public static float BarHeight => TopBarHeight + (HasGoalRow ? GoalRowHeight : 0f);

    private static readonly Vector2 TopLeft = new(0, 1), TopRight = Vector2.One;

    /// <summary>The dials in the counter bar, and the goal icons under it.</summary>
    public static void PowerUpDials(Scene scene, SceneObject hud, RandomSpawner spawner)
    {
        (SceneObject pointer, UiImage fill) Dial(string name, string dial, Rgba colour, int slot)
        {
            var pos = FirstDialPos + new Vector2(DialSpacing * slot, 0);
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

        GoalRow(scene, hud, spawner);
    }

    private static readonly string[] GoalNames = { "GoalCoins", "GoalMagnets", "GoalDoubles", "GoalNitrous", "GoalWrenches" };

    /// <summary>
    /// "COLLECT" and one plate per kind in the bar's goal row. Coins are always worth collecting,
    /// so their plate stands first; the others show by level group. Outside a level run the row
    /// is not shown at all.
    /// </summary>
    private static void GoalRow(Scene scene, SceneObject hud, RandomSpawner spawner)
    {
        var row = UiKit.Widget(scene, "GoalRow", hud, UiRect.Stretch());
        UiKit.Text(scene, "GoalRowCaption", row, UiRect.At(TopLeft, GoalCaptionPos, GoalCaptionSize), "COLLECT",
            Theme.SmallSize, Theme.Soft, TextAlign.Left);
        float middle = -TopBarHeight - GoalRowHeight / 2f;
        for (int k = 0; k < GoalNames.Length; k++)
        {
            // The wrench keeps its own place only in a level whose nitrous moved away from the
            // fourth one, and the nitrous only in one without wrenches: they share it, so the
            // shown plates always stand side by side.
            int place = Math.Min(k, 3);
            var pos = new Vector2(FirstGoalX + GoalSpacing * place, middle + GoalPlateSize.Y / 2f);
            var plate = UiKit.Widget(scene, GoalNames[k], row, UiRect.At(TopLeft, pos, GoalPlateSize));
            plate.Add(new UiImage("goal_badge") { BlocksPointer = false });
            UiKit.Picture(scene, GoalNames[k] + "Icon", plate, UiRect.Centered(Vector2.Zero, GoalIconSize), LevelGoal.Sprites[k]);
            if (k > 0) plate.Hide();
            spawner.Requirmentstospawn[k] = plate;
        }
        if (!HasGoalRow) row.Hide();
    }

    /// <summary>The counters, the distance and the save spinner.</summary>
    public static void Counters(Scene scene, SceneObject hud, Score score)
    {
        var bar = UiKit.Widget(scene, "HudBar", hud, new UiRect
        {
            AnchorMin = TopLeft, AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1),
            SizeDelta = new Vector2(0, BarHeight),
        });
        bar.Add(new UiImage(null, TopBarColour) { BlocksPointer = false });

        // Each counter is as wide as the widest text it shows in this level: a goal kind its
        // "count/goal", the others their plain count in a smaller size. Should the row not fit the
        // bar, every size shrinks alike.
        int[] largest = { Score.MaxCoinsShown, Score.MaxCountShown, Score.MaxCountShown, Score.MaxCountShown, Score.MaxWrenchesShown };
        int[] chars = new int[LevelGoal.KindCount];
        float[] sizes = new float[LevelGoal.KindCount];
        bool goalLevel = LevelGoal.Group >= 0;
        float needed = 0f;
        for (int k = 0; k < chars.Length; k++)
        {
            bool goal = LevelGoal.Counts(k);
            chars[k] = goal ? LevelGoal.WidestGoalChars(k, LevelGoal.Goal(k)) : LevelGoal.Digits(largest[k]);
            sizes[k] = goalLevel && !goal ? OtherCounterSize : Theme.CounterSize;
            needed += Theme.DigitsWidth(chars[k], sizes[k]);
        }
        float room = Canvas.ReferenceWidth - 2 * CounterLeft - chars.Length * (CounterIconSize.X + CounterTextGap) - (chars.Length - 1) * CounterGap;
        float shrink = needed > room ? room / needed : 1f;

        float left = CounterLeft;
        var labels = new UiLabel[chars.Length];
        for (int k = 0; k < chars.Length; k++)
            labels[k] = Counter(scene, hud, ref left, CounterNames[k], LevelGoal.Sprites[k], chars[k], sizes[k] * shrink);
        score.Coin_Score = labels[0];
        score.Magnet_Score = labels[1];
        score.Dbl_Score = labels[2];
        score.Nitrous_Score = labels[3];
        score.Wrench_Score = labels[4];

        // The distance text must be the holder's first child: the score takes the first text it finds there.
        var distance = UiKit.Widget(scene, "Distance_Score", hud, UiKit.Top(DistancePos, DistanceSize));
        UiKit.Text(scene, "DistanceValue", distance, UiRect.Stretch(0, 0, 0, DistanceValueDrop), "0", Theme.ValueSize, Theme.Gold);
        UiKit.Text(scene, "DistanceCaption", distance,
            UiKit.Top(new Vector2(0, DistanceCaptionRaise), new Vector2(DistanceSize.X, DistanceCaptionHeight)),
            "DISTANCE", Theme.SmallSize, Theme.Soft);
        score.Distance_Score_Object = distance;

        SaveSpinner(scene, hud);
    }

    private static readonly string[] CounterNames = { "CoinCounter", "MagnetCounter", "DoubleCounter", "NitrousCounter", "WrenchCounter" };
    /// <summary>The counters a level's goal does not count step back a little.</summary>
    private const float OtherCounterSize = 26f;

    /// <summary>An icon and a text <paramref name="chars"/> characters wide; <paramref name="left"/> moves past it.</summary>
    private static UiLabel Counter(Scene scene, SceneObject hud, ref float left, string name, string sprite, int chars, float fontSize)
    {
        float textWidth = Theme.DigitsWidth(chars, fontSize);
        var size = new Vector2(CounterIconSize.X + CounterTextGap + textWidth, CounterHeight);
        var holder = UiKit.Widget(scene, name, hud, UiRect.At(TopLeft, new Vector2(left, CounterTop), size));
        left += size.X + CounterGap;
        UiKit.Picture(scene, name + "Icon", holder, UiRect.At(new Vector2(0, 0.5f), Vector2.Zero, CounterIconSize), sprite);
        return UiKit.Text(scene, name + "Text", holder, UiRect.Stretch(CounterIconSize.X + CounterTextGap, 0, 0, 0), "0",
            fontSize, align: TextAlign.Left);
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

    // The level and its goal in words, under the counter bar while the run waits and a moment after.
    private static readonly Vector2 BannerPos = new(0, -222), BannerSize = new(660, 112);
    private const float BannerTitleHeight = 44f;

    /// <summary>The goal banner of a level run; none in survival or a run without a level.</summary>
    public static void GoalBanner(Scene scene, SceneObject hud)
    {
        string goal = LevelGoal.Words();
        if (goal.Length == 0) return;
        var at = BannerPos - new Vector2(0, BarHeight - TopBarHeight);
        var banner = UiKit.Panel(scene, "GoalBanner", hud, UiKit.Top(at, BannerSize), Theme.Panel, blocksPointer: false);
        float width = BannerSize.X - 2 * Theme.Gap;
        UiKit.Text(scene, "GoalBannerTitle", banner, UiKit.Top(new Vector2(0, -8), new Vector2(width, BannerTitleHeight)),
            LevelGoal.Title(), Theme.NoticeSize, Theme.Gold);
        UiKit.Text(scene, "GoalBannerText", banner, UiRect.Stretch(Theme.Gap, 8, Theme.Gap, BannerTitleHeight),
            UiKit.Wrap("GOAL  " + goal, width, Theme.CaptionSize), Theme.CaptionSize);
        banner.Add(new GoalBanner());
    }

    /// <summary>The pause button, top right, over the counter bar.</summary>
    public static UiButton PauseButton(Scene scene, SceneObject hud)
    {
        var o = UiKit.Widget(scene, "PauseButton", hud, UiRect.At(TopRight, PauseButtonPos, PauseButtonSize));
        o.Add(new UiImage("btn_pause"));
        return o.Add(new UiButton());
    }
}

/// <summary>Stays while the run waits for its first move, then goes a few seconds into the drive.</summary>
public class GoalBanner : Behaviour
{
    public const float SecondsAfterStart = 3f;
    private float _driven;

    protected override void FrameStep()
    {
        if (Time.TimeScale <= 0f) return;
        _driven += Time.Delta;
        if (_driven >= SecondsAfterStart) Object.Hide();
    }
}
