using System.Numerics;
using NitroLanes.Platform.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace NitroLanes.Desktop.Render;

/// <summary>
/// Draws a scene into the current render target: world sprites by layer through the camera,
/// then the canvases in order. Screen y is flipped here (the game's origin is bottom-left).
/// </summary>
public sealed class Renderer
{
    private readonly SpriteSheet _sprites;
    private SceneObject[] _sorted = new SceneObject[256];
    private int _sortedCount;
    private readonly Font _font;

    public Renderer(SpriteSheet sprites)
    {
        _sprites = sprites;
        _font = Raylib.GetFontDefault();
    }

    public void Draw(Scene scene, int width, int height)
    {
        Raylib.ClearBackground(new Color(24, 26, 32, 255));
        DrawWorld(scene, height);
        DrawWidgets(scene, height);
    }

    private static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    private void DrawWorld(Scene scene, int height)
    {
        _sortedCount = 0;
        var sprites = scene.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var sr = sprites[i];
            if (!sr.Enabled || !sr.Object.ShownInScene) continue;
            if (_sortedCount == _sorted.Length) Array.Resize(ref _sorted, _sorted.Length * 2);
            _sorted[_sortedCount++] = sr.Object;
        }
        // Insertion sort keeps creation order within a layer and allocates nothing.
        for (int i = 1; i < _sortedCount; i++)
        {
            var item = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].Layer > item.Layer) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = item;
        }
        var cam = scene.Camera;
        float ppu = cam.PixelsPerUnit;
        for (int i = 0; i < _sortedCount; i++)
        {
            var o = _sorted[i];
            var sr = o.Get<SpriteRenderer>()!;
            if (!_sprites.TryGet(sr.Sprite, out var tex, out var src)) continue;
            var centre = cam.WorldToScreen(o.Position);
            var size = sr.Size * ppu;
            var source = src;
            if (sr.Tiling != Vector2.One || sr.TextureOffset != Vector2.Zero)
            {
                // Repeating texture: the offset moves the picture down the quad as it grows.
                float w = src.Width * sr.Tiling.X, h = src.Height * sr.Tiling.Y;
                float oy = -(sr.TextureOffset.Y % 1f) * src.Height;
                float ox = (sr.TextureOffset.X % 1f) * src.Width;
                source = new Rectangle(ox, oy, w, h);
            }
            if (sr.FlipX) source.Width = -source.Width;
            var dest = new Rectangle(centre.X, height - centre.Y, size.X, size.Y);
            Raylib.DrawTexturePro(tex, source, dest, new Vector2(size.X / 2f, size.Y / 2f), -o.Rotation, ToColor(sr.Color));
        }
    }

    // Button looks: lighter under the pointer, darker and pushed in while held; the keyboard focus gets a ring.
    private const float HoverLighten = 0.22f, PressDarken = 0.72f, PressInset = 4f, FocusGap = 6f, FocusWidth = 5f;
    private static readonly Color FocusColour = new(255, 236, 140, 255), FocusShadow = new(0, 0, 0, 170);

    /// <summary>The engine's draw list: widgets in order, already laid out and without what scroll views cut away.</summary>
    private void DrawWidgets(Scene scene, int height)
    {
        var ui = scene.Engine.Ui;
        var items = ui.DrawList(scene);
        SceneObject? hovered = ui.Hovered, pressed = ui.Pressed, focused = ui.Focused;
        bool scissor = false;
        var scissorRect = default(RectF);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Clipped != scissor || (scissor && it.Clip != scissorRect))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = it.Clipped;
                scissorRect = it.Clip;
                if (scissor) Scissor(scissorRect, height);
            }
            var o = it.Object;
            var px = it.ScreenRect;
            var scale = it.Canvas.Scale;
            bool isPressed = o == pressed;
            if (isPressed)
            {
                float d = Math.Min(PressInset * scale, Math.Min(px.Width, px.Height) / 4f);
                px = new RectF(px.X + d, px.Y + d, px.Width - 2 * d, px.Height - 2 * d);
            }
            var pivot = new Vector2(px.X + px.Width * it.Rect.Pivot.X, px.Y + px.Height * it.Rect.Pivot.Y);
            if (it.Image is { Enabled: true } image)
            {
                var colour = image.Color;
                if (isPressed) colour = new Rgba(colour.R * PressDarken, colour.G * PressDarken, colour.B * PressDarken, colour.A);
                else if (o == hovered) colour = Lighten(colour, HoverLighten);
                DrawImage(image, px, pivot, o.Rotation, height, ToColor(colour));
            }
            if (it.Label is { Enabled: true } label && label.Chars.Length > 0) DrawLabel(label, px, scale, height);
            if (o == focused) DrawFocusRing(it.ScreenRect, scale, height);
        }
        if (scissor) Raylib.EndScissorMode();
    }

    private static Rgba Lighten(Rgba c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);

    private static void Scissor(RectF c, int height) =>
        Raylib.BeginScissorMode((int)c.X, (int)(height - c.YMax), (int)Math.Ceiling(c.Width), (int)Math.Ceiling(c.Height));

    /// <summary>A bright rounded ring just outside the widget, with a dark edge so it reads on light and dark alike.</summary>
    private static void DrawFocusRing(RectF px, float scale, int height)
    {
        float gap = FocusGap * scale, width = Math.Max(2f, FocusWidth * scale);
        var ring = new Rectangle(px.X - gap, height - px.YMax - gap, px.Width + 2 * gap, px.Height + 2 * gap);
        float roundness = Math.Min(1f, 24f * scale / Math.Max(1f, Math.Min(ring.Width, ring.Height)));
        var shadow = new Rectangle(ring.X - 1, ring.Y - 1, ring.Width + 2, ring.Height + 2);
        Raylib.DrawRectangleRoundedLinesEx(shadow, roundness, 8, width + 2, FocusShadow);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 8, width, FocusColour);
    }

    private void DrawImage(UiImage image, RectF px, Vector2 pivot, float rotation, int height, Color colour)
    {
        if (image.Fill == FillMode.Radial)
        {
            // Radial fills are timer rings: drawn as a ring sector, clockwise from the top.
            float outer = Math.Min(px.Width, px.Height) / 2f, inner = outer * 0.72f;
            var centre = new Vector2(px.X + px.Width / 2f, height - (px.Y + px.Height / 2f));
            float sweep = 360f * image.FillAmount;
            if (sweep > 0.5f) Raylib.DrawRing(centre, inner, outer, 180f - sweep, 180f, 48, colour);
            return;
        }
        float fx = 1f, fy = 1f;
        if (image.Fill == FillMode.Horizontal) fx = image.FillAmount;
        else if (image.Fill == FillMode.Vertical) fy = image.FillAmount;
        if (fx <= 0f || fy <= 0f) return;
        if (!_sprites.TryGet(image.Sprite, out var tex, out var src))
        {
            var rr = new Rectangle(px.X, height - px.YMax + px.Height * (1 - fy), px.Width * fx, px.Height * fy);
            Raylib.DrawRectangleRec(rr, colour);
            return;
        }
        if (image.SliceBorder > 0 && fx >= 1f && fy >= 1f)
        {
            int b = (int)image.SliceBorder;
            var patch = new NPatchInfo { Source = src, Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
            var to = new Rectangle(px.X, height - px.YMax, px.Width, px.Height);
            Raylib.DrawTextureNPatch(tex, patch, to, Vector2.Zero, 0f, colour);
            return;
        }
        var source = new Rectangle(src.X, src.Y + src.Height * (1 - fy), src.Width * fx, src.Height * fy);
        if (image.FlipX) source.Width = -source.Width;
        // Rotate about the pivot: raylib turns around the origin given in the destination rectangle.
        var origin = new Vector2(pivot.X - px.X, (px.YMax - pivot.Y));
        var dest = new Rectangle(pivot.X, height - pivot.Y, px.Width * fx, px.Height * fy);
        if (fy < 1f) { dest.Y += px.Height * (1 - fy); }
        Raylib.DrawTexturePro(tex, source, dest, origin, -rotation, colour);
    }

    private byte[] _utf8 = new byte[256];

    /// <summary>The label's text as a NUL-terminated UTF-8 buffer we keep, so drawing text allocates nothing.</summary>
    private void Encode(ReadOnlySpan<char> text)
    {
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > _utf8.Length) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
    }

    private unsafe Vector2 Measure(float size, float spacing)
    {
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, spacing);
    }

    private unsafe void DrawEncoded(Vector2 pos, float size, float spacing, Color colour)
    {
        fixed (byte* p = _utf8) Raylib.DrawTextEx(_font, (sbyte*)p, pos, size, spacing, colour);
    }

    private void DrawLabel(UiLabel label, RectF px, float scale, int height)
    {
        Encode(label.Chars);
        // The built-in font is a 10 px pixel font: whole multiples keep it crisp.
        float size = Math.Max(10f, MathF.Round(label.FontSize * scale / 10f) * 10f);
        float spacing = size / 10f;
        var measure = Measure(size, spacing);
        float x = label.Align switch
        {
            TextAlign.Left => px.X,
            TextAlign.Right => px.XMax - measure.X,
            _ => px.X + (px.Width - measure.X) / 2f,
        };
        float y = height - (px.Y + px.Height / 2f) - measure.Y / 2f;
        var pos = new Vector2(x, y);
        if (label.Outline)
        {
            var shadow = new Color(0, 0, 0, (int)(200 * label.Color.A));
            float d = Math.Max(1f, size / 18f);
            DrawEncoded(pos + new Vector2(d, d), size, spacing, shadow);
            DrawEncoded(pos + new Vector2(-d, d), size, spacing, shadow);
        }
        DrawEncoded(pos, size, spacing, ToColor(label.Color));
    }
}
