using NitroLanes.Platform.Engine;

namespace NitroLanes.Desktop.Render;

/// <summary>
/// A hash of everything the renderer would put on screen: each shown sprite where it lands
/// with its picture, colour and texture offset, each widget of the draw list with its rectangle,
/// look and text, and the hovered, pressed and focused widgets. Two frames with the same
/// signature draw the same picture, so the host need not draw the second (a still menu).
/// Walks what drawing walks, without drawing; allocates nothing.
/// </summary>
public sealed class FrameSignature
{
    private readonly SpriteOrder _order = new();

    public int Of(Scene scene, Letterbox view)
    {
        var hash = new HashCode();
        hash.Add(view);
        var order = _order.For(scene);
        var cam = scene.Camera;
        for (int i = 0; i < order.Length; i++)
        {
            var sr = order[i];
            var o = sr.Object;
            if (!sr.Enabled || !o.ShownInScene) continue;
            hash.Add(cam.WorldToScreen(o.Position));
            hash.Add(o.Rotation);
            hash.Add(sr.Sprite);
            hash.Add(sr.Size);
            hash.Add(sr.Color);
            hash.Add(sr.TextureOffset);
            hash.Add(sr.Tiling);
            hash.Add(sr.FlipX);
        }
        hash.Add(cam.PixelsPerUnit);

        var ui = scene.Engine.Ui;
        var items = ui.DrawList(scene);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            hash.Add(it.ScreenRect);
            hash.Add(it.Clipped);
            if (it.Clipped) hash.Add(it.Clip);
            hash.Add(it.Object.Rotation);
            if (it.Image is { Enabled: true } image)
            {
                hash.Add(image.Sprite);
                hash.Add(image.Color);
                hash.Add(image.Fill);
                hash.Add(image.FillAmount);
                hash.Add(image.FlipX);
            }
            if (it.Label is { Enabled: true } label)
            {
                foreach (char c in label.Chars) hash.Add(c);
                hash.Add(label.Chars.Length);
                hash.Add(label.FontSize);
                hash.Add(label.Color);
                hash.Add(label.Align);
                hash.Add(label.Outline);
            }
        }
        hash.Add(ui.Hovered);
        hash.Add(ui.Pressed);
        hash.Add(ui.Focused);
        return hash.ToHashCode();
    }
}
