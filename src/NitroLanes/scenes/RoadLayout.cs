using System.Numerics;

namespace NitroLanes;

/// <summary>
/// The road in world units (a car is 1 × 2), shared by the run, the menu's backdrop and the road art.
/// The walls stand where a car touching them is at the drag snap values.
/// </summary>
public static class RoadLayout
{
    public static readonly Vector2 CameraCentre = new(0.375f, 0f);
    public const float CameraHalfHeight = 8f;
    public static readonly Vector2 RoadSize = new(9f, 16f);
    /// <summary>The road picture is twice as tall as it is wide.</summary>
    public const float RoadTileHeight = 18f;
    public static readonly Vector2 CarSize = new(1f, 2f);
    public const float CarStartY = -5.5f;
    public static readonly Vector2 WorldGravity = new(0, -40f);

    /// <summary>The inner faces of the walls: -3.5 and 4.25.</summary>
    public const float LeftWallInner = GameControls.LeftStop - CarHalfWidth;
    public const float RightWallInner = GameControls.RightStop + CarHalfWidth;
    public const float WallThickness = 1f;
    private const float CarHalfWidth = 0.5f;

    /// <summary>Five lanes between the walls; their centres line up with the lane marks of the road picture.</summary>
    public static readonly float[] LaneCentres = { -2.66f, -1.1425f, 0.375f, 1.8925f, 3.41f };

    /// <summary>The road's repeating texture tiling for <see cref="RoadSize"/>.</summary>
    public static Vector2 RoadTiling => new(1f, RoadSize.Y / RoadTileHeight);
}
