using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The run scene's spinner: up while a cloud save is being written.</summary>
public class LoadingIconsGamePlay : Behaviour
{
    public SceneObject? Loading_Circles_Holder;
    public SceneObject? Loading0;
    public SceneObject? Loading1;

    protected override void FrameStep()
    {
        // Per frame, not per second: it turns while the run is frozen too.
        if (Loading1 != null) Loading1.Rotation += -5f;
        Loading_Circles_Holder?.SetShown(!MyGooglePlayServices.loadingFinished);
    }
}
