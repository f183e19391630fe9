using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The run's head-up display: the power-up timer dials, the goal icons, the counter bar with the
/// five counters and the distance, the save spinner and the pause button.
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

    private static readonly Vector2 GoalIconSize = new(64, 64);
    private static readonly Vector2 FirstGoalPos = new(-150, -160);
    private const float GoalSpacing = 76f;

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
        var banner = UiKit.Panel(scene, "GoalBanner", hud, UiKit.Top(BannerPos, BannerSize), Theme.Panel, blocksPointer: false);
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
