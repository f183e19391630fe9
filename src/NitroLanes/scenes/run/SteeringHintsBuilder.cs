using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The hint of each control mode, the swipe hint's hand, and the two buttons of tap mode.</summary>
public static class SteeringHintsBuilder
{
    private static readonly Vector2 HintSize = new(560, 280), HintPos = new(0, 120);
    private static readonly Vector2 HandSize = new(110, 110);
    private static readonly Vector2 HandPos = new(10, -25); // fingertip on the hint's car
    // The lanes fill the width, so the tap buttons lie under the car's height instead (its bottom
    // edge is 120 units up): wide plates in the bottom strip, nothing of the lanes the car drives
    // in covered, and easy to hit without looking.
    private static readonly Vector2 TapButtonSize = new(336, 104), TapArrowSize = new(96, 96);
    private static readonly Vector2 TapButtonMargin = new(16, 10);
    private static readonly Rgba TapPlateColour = Theme.Night.WithAlpha(0.45f);

    // The player's car on each hint, where the hint's picture leaves room for it (centre and
    // height in hint units, up from the hint's middle).
    private static readonly Vector2 TouchCarPos = new(0, -9), TapCarPos = new(0, 0), SwipeCarPos = new(0, 33);
    private const float TouchCarHeight = 122f, TapCarHeight = 126f, SwipeCarHeight = 105f;

    public static void Build(Scene scene, SceneObject hud, RoadMove road)
    {
        SceneObject Hint(string name, string sprite, Vector2 carPos, float carHeight)
        {
            var o = UiKit.Picture(scene, name, hud, UiRect.Centered(HintPos, HintSize), sprite).Object;
            var car = UiKit.Picture(scene, name + "Car", o, UiRect.Centered(carPos, new Vector2(carHeight / 2f, carHeight)),
                SelectedCarLook.SpriteOf(0)).Object;
            car.Add(new SelectedCarLook());
            o.Hide();
            return o;
        }
        road.info_Tap = Hint("info_Tap", "hint_tap", TapCarPos, TapCarHeight);
        road.info_Touch = Hint("info_Touch", "hint_touch", TouchCarPos, TouchCarHeight);
        road.info_Swipe = Hint("info_Swipe", "hint_swipe", SwipeCarPos, SwipeCarHeight);
        var hand = UiKit.Picture(scene, "Hand", road.info_Swipe, UiRect.Centered(HandPos, HandSize), "hand").Object;
        hand.Add(new GuideToSwipe());

        SceneObject TapButton(string name, Vector2 anchor, Vector2 offset, string arrow)
        {
            var o = UiKit.Panel(scene, name, hud, UiRect.At(anchor, offset, TapButtonSize), TapPlateColour);
            UiKit.Picture(scene, name + "Arrow", o, UiRect.Centered(Vector2.Zero, TapArrowSize), arrow);
            return o;
        }
        var left = TapButton("goLeft", Vector2.Zero, TapButtonMargin, "btn_left");
        left.Add(new ButtonLeft_BeingPressed());
        var right = TapButton("goRight", new Vector2(1, 0), new Vector2(-TapButtonMargin.X, TapButtonMargin.Y), "btn_right");
        right.Add(new ButtonRight_BeingPressed());
        left.Hide();
        right.Hide();
        road.goLeft = left;
        road.goRight = right;
    }
}
