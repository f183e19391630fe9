namespace NitroLanes.Platform.Engine;

/// <summary>Hands a pointer event to an object's behaviours, for the collider and the widget paths alike.</summary>
internal static class BehaviourEvents
{
    /// <summary>
    /// Calls every behaviour of the object that has had its created-callback. With
    /// <paramref name="onlyIfShown"/> a hidden object gets nothing; a widget's pointer-up is sent
    /// without it, so a button hidden while held still hears its release.
    /// </summary>
    internal static void Send(SceneObject obj, Action<Behaviour> call, bool onlyIfShown)
    {
        if (onlyIfShown && !obj.ShownInScene) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.CreatedDone)
            {
                // The filter only notes who threw; the exception goes on up to the frame.
                try { call(b); }
                catch (Exception e) when (Culprit.Note(e, obj, b)) { }
            }
    }
}
