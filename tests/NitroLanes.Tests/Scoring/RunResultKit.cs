using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Scoring;

/// <summary>
/// Fills in what the result screens of the run scene must hand the score (result texts, goal
/// badges, the countdown digits) where the scene does not have them yet, and a few run helpers.
/// </summary>
internal static class RunResultKit
{
    public static void Arm(Score score)
    {
        var scene = score.Scene;
        var hud = score.Object;
        for (int i = 0; i < score.Results_txt.Length; i++)
        {
            if (score.Results_txt[i] != null) continue;
            var parent = i == 5 ? score.ResultScreens[1] : i == 6 ? score.ResultScreens[0] : i >= 7 ? score.ResultScreens[3] : hud;
            var o = scene.Create("TestResultText" + i, parent ?? hud);
            o.Add(UiRect.Centered(new Vector2(0, 40 * i), new Vector2(200, 40)));
            score.Results_txt[i] = o.Add(new UiLabel(""));
        }
        for (int k = 0; k < score.RequirmentsResult.Length; k++)
        {
            if (score.RequirmentsResult[k] != null) continue;
            var o = scene.Create("TestBadge" + k, hud);
            o.Add(UiRect.Centered(new Vector2(-200 + 100 * k, 300), new Vector2(80, 80)));
            o.Add(new UiImage("white"));
            o.Hide();
            score.RequirmentsResult[k] = o;
        }
        if (score.Ad_Counter_txt == null)
        {
            var o = scene.Create("TestCountdown", score.ResultScreens[2] ?? hud);
            o.Add(UiRect.Centered(Vector2.Zero, new Vector2(100, 100)));
            score.Ad_Counter_txt = o.Add(new UiLabel("10"));
        }
    }

    /// <summary>Where badges stand, to compare moves against.</summary>
    public static Vector2[] BadgePlaces(Score score) =>
        [.. score.RequirmentsResult.Select(b => b!.Get<UiRect>()!.ScreenPosition)];
}
