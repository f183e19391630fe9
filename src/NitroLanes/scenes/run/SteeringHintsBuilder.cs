/*
 * Builds the steering hints and tap buttons under the HUD, leaves them hidden, and stores them in
 * the fields of the given RoadMove, through which they can be shown later.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The hint of each control mode, the swipe hint's hand, and the two buttons of tap mode.</summary>
public static class SteeringHintsBuilder
{
    private static readonly Vector2 HintSize = new(560, 280), HintPos = new(0, 120);
    private static readonly Vector2 HandSize = new(110, 110);
    private static readonly Vector2 HandPos = new(10, -25); // fingertip on the hint's car
    private static readonly Vector2 TapButtonSize = new(170, 170);
    private const float TapButtonMargin = 30f;

    public static void Build(Scene scene, SceneObject hud, RoadMove road)
    {
        // All three hints share one centred rectangle, so two shown together would overlap.
        SceneObject Hint(string name, string sprite)
        {
            var o = UiKit.Picture(scene, name, hud, UiRect.Centered(HintPos, HintSize), sprite).Object;
            o.Hide();
            return o;
        }
        road.info_Tap = Hint("info_Tap", "hint_tap");
        road.info_Touch = Hint("info_Touch", "hint_touch");
        road.info_Swipe = Hint("info_Swipe", "hint_swipe");
        // Parented to the swipe hint, so HandPos is relative to that picture and must change if
        // its art or HintSize does.
        var hand = UiKit.Picture(scene, "Hand", road.info_Swipe, UiRect.Centered(HandPos, HandSize), "hand").Object;
        hand.Add(new GuideToSwipe());

        var left = UiKit.Widget(scene, "goLeft", hud, UiRect.At(Vector2.Zero, new Vector2(TapButtonMargin, TapButtonMargin), TapButtonSize));
        left.Add(new UiImage("btn_left"));
        left.Add(new ButtonLeft_BeingPressed());
        // Anchored at x = 1, so the horizontal margin is negated: -30 moves the button inward,
        // while y stays +30 as on the left.
        var right = UiKit.Widget(scene, "goRight", hud, UiRect.At(new Vector2(1, 0), new Vector2(-TapButtonMargin, TapButtonMargin), TapButtonSize));
        right.Add(new UiImage("btn_right"));
        right.Add(new ButtonRight_BeingPressed());
        left.Hide();
        right.Hide();
        road.goLeft = left;
        road.goRight = right;
    }
}
