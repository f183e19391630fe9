using System.Numerics;

namespace NitroLanes.Platform.Engine;

/// <summary>
/// Orthographic camera. Screen pixels are those of the game view with the origin at the
/// bottom-left and y growing upward, like world space.
/// </summary>
public sealed class Camera
{
    public Vector2 Position { get; set; }
    /// <summary>Half the visible world height, in world units.</summary>
    public float HalfHeight { get; set; } = 8f;
    public int ScreenWidth { get; internal set; } = 720;
    public int ScreenHeight { get; internal set; } = 1280;

    public float PixelsPerUnit => ScreenHeight / (2f * HalfHeight);
    public float HalfWidth => HalfHeight * ScreenWidth / ScreenHeight;

    public Vector2 WorldToScreen(Vector2 world)
    {
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - Position.X) * ppu + ScreenWidth * 0.5f,
                           (world.Y - Position.Y) * ppu + ScreenHeight * 0.5f);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float ppu = PixelsPerUnit;
        return new Vector2((screen.X - ScreenWidth * 0.5f) / ppu + Position.X,
                           (screen.Y - ScreenHeight * 0.5f) / ppu + Position.Y);
    }
}
