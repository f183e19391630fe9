/*
 * Spins Loading1 by a fixed amount per frame step, unscaled by elapsed time, so speed follows the
 * step rate.
 */
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>A small spinner for loading screens.</summary>
public class LoadingIcons : Behaviour
{
    public SceneObject? Loading0;
    public SceneObject? Loading1;

    protected override void FrameStep()
    {
        if (Loading1 != null) Loading1.Rotation += -5f;
    }
}
