using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Shows its targets while <see cref="Source"/> is shown and none of <see cref="Unless"/> is, and
/// hides them otherwise. It sits on an object that stays shown, since a hidden one gets no steps.
/// </summary>
public sealed class ShownWhile : Behaviour
{
    public SceneObject? Source;
    public SceneObject?[] Unless = [];
    private readonly List<SceneObject> _targets = new();
    private bool _shown = true;

    public void Add(SceneObject? target)
    {
        if (target != null) _targets.Add(target);
    }

    protected override void Started() => Apply();

    protected override void FrameStep() => Apply();

    private void Apply()
    {
        bool shown = Source is { ShownInScene: true };
        for (int i = 0; i < Unless.Length && shown; i++)
            if (Unless[i] is { ShownInScene: true }) shown = false;
        if (shown == _shown) return;
        _shown = shown;
        for (int i = 0; i < _targets.Count; i++) _targets[i].SetShown(shown);
    }
}
