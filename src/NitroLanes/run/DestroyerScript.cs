using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Below the road: removes the traffic that reaches it.</summary>
public class DestroyerScript : Behaviour
{
    protected override void ContactBegan(SceneObject other)
    {
        RandomSpawner.every_object_spawned.Remove(other);
        other.Destroy();
    }
}
