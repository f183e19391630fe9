using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>Drops traffic and pick-ups, and holds the indicator objects the car animates.</summary>
public class RandomSpawner : Behaviour
{
    public static float mgntTimer = 0f;
    public static float dblTimer = 0f;
    public static float ntrsTimer = 0f;
    public static List<SceneObject> every_object_spawned = new();

    public SceneObject? plus5Coins;
    public SceneObject? DblONAnim;
    public SceneObject[] NtrsONAnim = new SceneObject[3];
    public SceneObject? MgntONAnimRight;
    public SceneObject? MgntONAnimLeft;
}
