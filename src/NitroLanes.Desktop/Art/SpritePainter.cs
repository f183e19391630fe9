/*
 * Builds the ordered list of sprite recipes once, then paints them into CPU canvases on request.
 * BuildRecipes gathers the road, car, item and interface entries and appends the lists that other
 * painters supply; a recipe holds a name, a size and a delegate, so nothing is drawn while the
 * list is built. PaintAll runs the recipes through Paint in parallel and returns name and canvas
 * pairs in list order, which SpriteArt.DrawAll turns into images keyed by name.
 */
namespace NitroLanes.Desktop.Art;

/// <summary>Every sprite as a CPU canvas. No raylib here, so it runs anywhere.</summary>
public static class SpritePainter
{
    /// <summary>
    /// Width and Height size the canvas that Paint receives. Many painters use fixed coordinates,
    /// so a new size here needs matching changes there: UiPainter.Spinner, for one, centres on (48,
    /// 48) for its 96x96 canvas.
    /// </summary>
    public sealed record Recipe(string Name, int Width, int Height, Action<Canvas> Paint);

    /// <summary>
    /// Names must stay unique, because SpriteArt.DrawAll stores images by name and a repeated one
    /// would replace the earlier image without an error.
    /// </summary>
    public static IReadOnlyList<Recipe> Recipes { get; } = BuildRecipes();

    private static List<Recipe> BuildRecipes()
    {
        var list = new List<Recipe>
        {
            new("road", RoadPainter.Width, RoadPainter.Height, RoadPainter.Road),
            new("verge_wall", 32, 64, RoadPainter.Kerb),
        };
        // Models times colours gives one run of numbers from 0, and the number in the name is the
        // index passed to PaintPlayer.
        for (int k = 0; k < CarPainter.ModelCount * CarPainter.ColourCount; k++)
        {
            // The lambda needs its own copy: a for loop has a single k for all its passes, so
            // capturing k would make each car paint with the final value, one past the last valid
            // index.
            int car = k;
            list.Add(new($"car_{car}", CarPainter.Width, CarPainter.Height, c => CarPainter.PaintPlayer(c, car)));
        }
        for (int k = 0; k < CarPainter.EnemyCount; k++)
        {
            int car = k;
            list.Add(new($"enemy_{car}", CarPainter.Width, CarPainter.Height, c => CarPainter.PaintEnemy(c, car)));
        }
        list.AddRange(
        [
            new("coin", 64, 64, ItemPainter.Coin),
            new("magnet", 64, 64, ItemPainter.Magnet),
            new("double", 64, 64, ItemPainter.Double),
            new("nitrous", 64, 64, ItemPainter.Nitrous),
            new("wrench", 64, 64, ItemPainter.Wrench),
            new("hint_touch", 512, 256, UiPainter.HintTouch),
            new("hint_tap", 512, 256, UiPainter.HintTap),
            new("hint_swipe", 512, 256, UiPainter.HintSwipe),
            new("hand", 128, 128, UiPainter.Hand),
            new("btn_left", 160, 160, c => UiPainter.ArrowButton(c, left: true)),
            new("btn_right", 160, 160, c => UiPainter.ArrowButton(c, left: false)),
            new("btn_pause", 96, 96, UiPainter.PauseButton),
            new("ind_double", 160, 224, UiPainter.IndicatorDouble),
            new("ind_magnet", 64, 96, UiPainter.IndicatorMagnet),
            new("ind_nitrous_0", 128, 224, c => UiPainter.IndicatorNitrous(c, 0)),
            new("ind_nitrous_1", 128, 224, c => UiPainter.IndicatorNitrous(c, 1)),
            new("ind_nitrous_2", 128, 224, c => UiPainter.IndicatorNitrous(c, 2)),
            new("ind_shield", 160, 224, UiPainter.IndicatorShield),
            new("smash", 128, 128, UiPainter.Smash),
            new("pointer_magnet", 128, 128, c => UiPainter.Dial(c, ItemPainter.MagnetRed, ItemPainter.Magnet)),
            new("pointer_double", 128, 128, c => UiPainter.Dial(c, ItemPainter.DoubleGreen, ItemPainter.Double)),
            new("pointer_nitrous", 128, 128, c => UiPainter.Dial(c, ItemPainter.NitrousBlue, ItemPainter.Nitrous)),
            new("pointer_fill", 128, 128, UiPainter.DialFill),
            new("spinner", 96, 96, UiPainter.Spinner),
            new("panel", 64, 64, UiPainter.Panel),
            new("white", 4, 4, UiPainter.White),
        ]);

        // The car shop and upgrade screens.
        list.AddRange(ShopPainter.Recipes());

        // ---- the settings and first-run screens ----
        list.AddRange(MenuIconPainter.Recipes());

        // ---- the level map and the run's result screens ----
        list.AddRange(LevelScreenSprites());

        // ---- leaderboard rows and currency panels ----
        list.AddRange(BoardPainter.Recipes());
        return list;
    }

    /// <summary>The level map's tiles and the run's result, continue and pause pieces.</summary>
    private static Recipe[] LevelScreenSprites()
    {
        const int tile = LevelScreenPainter.TileSize;
        return
        [
            new("level_locked", tile, tile, LevelScreenPainter.LevelLocked),
            new("level_open", tile, tile, LevelScreenPainter.LevelOpen),
            new("level_passed", tile, tile, LevelScreenPainter.LevelPassed),
            new("level_current", tile, tile, LevelScreenPainter.LevelCurrent),
            new("goal_badge", 128, 128, LevelScreenPainter.GoalBadge),
            new("result_won", 300, 110, LevelScreenPainter.ResultWon),
            new("result_lost", 300, 110, LevelScreenPainter.ResultLost),
            new("countdown_ring", 220, 220, LevelScreenPainter.CountdownRing),
            new("pause_emblem", 128, 128, LevelScreenPainter.PauseEmblem),
            new("icon_next", 64, 64, LevelScreenPainter.IconNext),
            new("icon_back", 64, 64, LevelScreenPainter.IconBack),
            new("icon_retry", 64, 64, LevelScreenPainter.IconRetry),
            new("icon_menu", 64, 64, LevelScreenPainter.IconMenu),
            new("icon_ad", 64, 64, LevelScreenPainter.IconAd),
            new("icon_alert", 64, 64, LevelScreenPainter.IconAlert),
        ];
    }

    /// <summary>
    /// Starts from a new canvas on each call and keeps nothing, which lets PaintAll call it from
    /// several threads at once.
    /// </summary>
    public static Canvas Paint(Recipe r)
    {
        var c = new Canvas(r.Width, r.Height);
        r.Paint(c);
        return c;
    }

    /// <summary>Paints all sprites in parallel; the order follows Recipes.</summary>
    public static IReadOnlyList<(string Name, Canvas Canvas)> PaintAll()
    {
        var canvases = new Canvas[Recipes.Count];
        // Parallel.For returns only when all passes are done, so the array is full by the next
        // line. Each pass writes just its own slot, so no lock is needed and finishing order
        // doesn't matter. The painters do run side by side, so they must not write to shared
        // state.
        Parallel.For(0, Recipes.Count, i => canvases[i] = Paint(Recipes[i]));
        return [.. Recipes.Select((r, i) => (r.Name, canvases[i]))];
    }
}
