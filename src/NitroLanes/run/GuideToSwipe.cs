using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Swings the hand of the swipe hint one way for a second, then back.</summary>
public class GuideToSwipe : Behaviour
{
    public int real_time_holder;

    protected override void FrameStep()
    {
        real_time_holder = (int)Time.RealTime;
        var image = Object.GetInChildren<UiImage>();
        var rect = image?.Object.Get<UiRect>();
        if (rect == null) return;
        float step = real_time_holder % 2 != 0 ? -1.5f : 1.5f;
        rect.AnchoredPosition += new Vector2(step, 0);
    }
}
