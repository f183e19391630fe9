using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// A short burst that grows and fades where an enemy car was smashed, so it does not simply vanish.
/// Runs in game time: a pause holds it.
/// </summary>
public class SmashBurst : Behaviour
{
    private const float Duration = 0.35f;
    private const float StartScale = 0.5f, EndScale = 1.4f;

    private UiRect? _rect;
    private UiImage? _image;
    private Vector2 _size;
    private float _age;

    /// <summary>Starts (or restarts) the burst centred on a screen point.</summary>
    public void Play(Vector2 screen)
    {
        _rect ??= Object.Get<UiRect>();
        _image ??= Object.Get<UiImage>();
        if (_size == Vector2.Zero && _rect != null) _size = _rect.SizeDelta; // the full size, taken before the first change
        _age = 0f;
        Object.Show();
        Apply();
        Game.PlaceAt(Object, screen);
    }

    protected override void FrameStep()
    {
        _age += Time.Delta;
        if (_age >= Duration)
        {
            Object.Hide();
            return;
        }
        // The size grows about the centre, so the centre stays where it was placed.
        Apply();
    }

    private void Apply()
    {
        float t = Math.Clamp(_age / Duration, 0f, 1f);
        if (_rect != null) _rect.SizeDelta = _size * (StartScale + (EndScale - StartScale) * t);
        if (_image != null) { var c = _image.Color; _image.Color = new Rgba(c.R, c.G, c.B, 1f - t * t); }
    }
}
