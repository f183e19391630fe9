using System.Numerics;
using NitroLanes.Platform.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace NitroLanes.Desktop.Render;

/// <summary>
/// Draws a scene into the letterboxed view of the window: world sprites by layer through the
/// camera, then the canvases in order. Screen y is flipped here (the game's origin is bottom-left).
/// The host sets the viewport and projection to the view, so everything here is in view pixels.
/// </summary>
public sealed class Renderer
{
    private readonly SpriteSheet _sprites;
    private readonly Font _font;
    private Letterbox _view;

    private readonly SpriteOrder _order = new();

    public Renderer(SpriteSheet sprites)
    {
        _sprites = sprites;
        _font = Raylib.GetFontDefault();
        _shapesTexture = Raylib.GetShapesTexture().Id; // the atlas, once the sheet has set it
    }

    private readonly uint _shapesTexture;

    /// <summary>What the last frame drew (filled in fully only when <see cref="CountWidgets"/> is on).</summary>
    public FrameStats Stats;

    /// <summary>Also count the canvases' draws into <see cref="Stats"/> (measurement mode; costs a walk).</summary>
    public bool CountWidgets { get; set; }

    public void Draw(Scene scene, Letterbox view)
    {
        _view = view;
        Stats = default;
        _lastTexture = 0;
        if (scene != _labelScene) { _labels.Clear(); _labelScene = scene; }
        int height = view.Height;
        DrawWorld(scene, view.Width, height);
        DrawWidgets(scene, height);
        if (CountWidgets) CountWidgetDraws(scene);
        Stats.DrawCalls += Stats.TextureSwitches + 1;
    }

    private static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    private void DrawWorld(Scene scene, int width, int height)
    {
        var order = _order.For(scene);
        var cam = scene.Camera;
        float ppu = cam.PixelsPerUnit;
        for (int i = 0; i < order.Length; i++)
        {
            var sr = order[i];
            var o = sr.Object;
            if (!sr.Enabled || !o.ShownInScene) continue;
            var centre = cam.WorldToScreen(o.Position);
            var size = sr.Size * ppu;
            if (OffView(centre, size, o.Rotation, width, height)) continue;
            if (!_sprites.TryGet(sr.Sprite, out var tex, out var src)) continue;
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
            UseTexture(tex.Id);
            Stats.Sprites++;
            Stats.SpritePixels += VisibleArea(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y, width, height);
            Raylib.DrawTexturePro(tex, source, dest, new Vector2(size.X / 2f, size.Y / 2f), -o.Rotation, ToColor(sr.Color));
        }
    }

    /// <summary>The sprite's turned rectangle lies wholly outside the view.</summary>
    private static bool OffView(Vector2 centre, Vector2 size, float rotation, int width, int height)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        if (rotation != 0f)
        {
            float r = rotation * (MathF.PI / 180f);
            float c = MathF.Abs(MathF.Cos(r)), s = MathF.Abs(MathF.Sin(r));
            (hx, hy) = (c * hx + s * hy, s * hx + c * hy);
        }
        return centre.X + hx < 0f || centre.X - hx > width || centre.Y + hy < 0f || centre.Y - hy > height;
    }

    /// <summary>Pixels of the rectangle inside the view (the fill work a draw costs; turns ignored).</summary>
    private static long VisibleArea(float x, float y, float w, float h, int width, int height)
    {
        float cw = Math.Min(x + w, width) - Math.Max(x, 0f), ch = Math.Min(y + h, height) - Math.Max(y, 0f);
        return cw > 0f && ch > 0f ? (long)(cw * ch) : 0;
    }

    private uint _lastTexture;

    private void UseTexture(uint id)
    {
        if (id == _lastTexture) return;
        if (_lastTexture != 0) Stats.TextureSwitches++;
        _lastTexture = id;
    }

    /// <summary>Clips to a view rectangle (bottom-left origin); scissors count in window pixels, so the bars are added.</summary>
    private void BeginClip(RectF c, int height)
    {
        Stats.DrawCalls++;
        Raylib.BeginScissorMode(_view.X + (int)c.X, _view.Y + (int)(height - c.YMax), (int)Math.Ceiling(c.Width), (int)Math.Ceiling(c.Height));
    }

    /// <summary>
    /// Counts what the canvases drew, walking the engine's draw list in order: the draws of each
    /// image and label (the texture switches are counted as they are drawn). Only for measurement.
    /// </summary>
    private void CountWidgetDraws(Scene scene)
    {
        var items = scene.Engine.Ui.DrawList(scene);
        bool clipped = false;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Clipped != clipped) { clipped = it.Clipped; Stats.DrawCalls++; } // a clip change flushes the batch
            if (it.Image is { Enabled: true } image)
            {
                Stats.Widgets++;
                var r = it.ScreenRect;
                Stats.WidgetPixels += VisibleArea(r.X, r.Y, r.Width, r.Height, _view.Width, _view.Height);
            }
            if (it.Label is { Enabled: true } label && label.Chars.Length > 0)
            {
                Stats.Labels++;
                // The text is drawn once, or three times with its outline: each draw is a quad per character.
                float size = LabelSize(label, it.Canvas.Scale);
                var text = TextOf(label, size, size / 10f);
                int draws = label.Outline ? 3 : 1;
                Stats.LabelDraws += draws;
                Stats.Glyphs += draws * text.Length;
                Stats.LabelPixels += draws * VisibleArea(0, 0, text.Measure.X, text.Measure.Y, _view.Width, _view.Height);
            }
        }
    }

    // The built-in font is a 10 px pixel font: whole multiples keep it crisp.
    private static float LabelSize(UiLabel label, float scale) => Math.Max(10f, MathF.Round(label.FontSize * scale / 10f) * 10f);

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
                FlushLabels(height); // a label is drawn inside its own clip
                if (scissor) Raylib.EndScissorMode();
                scissor = it.Clipped;
                scissorRect = it.Clip;
                if (scissor) BeginClip(scissorRect, height);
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
                CoverLabels(Turned(px, pivot, o.Rotation), height);
                DrawImage(image, px, pivot, o.Rotation, height, ToColor(colour));
            }
            if (it.Label is { Enabled: true } label && label.Chars.Length > 0) HoldLabel(label, px, scale);
            if (o == focused)
            {
                float ring = (FocusGap + FocusWidth) * scale + 2f;
                var r = it.ScreenRect;
                CoverLabels(new RectF(r.X - ring, r.Y - ring, r.Width + 2 * ring, r.Height + 2 * ring), height);
                DrawFocusRing(r, scale, height);
            }
        }
        FlushLabels(height);
        if (scissor) Raylib.EndScissorMode();
    }

    // The text is in the font's texture and the images in the atlas: drawn in list order, every
    // button and its caption would switch textures twice, each switch a batch of its own. So
    // labels wait and are drawn together, and only an image that would lie over a waiting label's
    // text draws them first. Draws that do not overlap come out the same in either order.
    private struct HeldLabel { public UiLabel Label; public RectF Px; public float Scale; public RectF Box; }
    private HeldLabel[] _held = new HeldLabel[32];
    private int _heldCount;

    private void HoldLabel(UiLabel label, RectF px, float scale)
    {
        if (_heldCount == _held.Length) Array.Resize(ref _held, _held.Length * 2);
        _held[_heldCount++] = new HeldLabel { Label = label, Px = px, Scale = scale, Box = TextBox(label, px, scale) };
    }

    /// <summary>Draws the waiting labels first if <paramref name="area"/> (view pixels, bottom-left origin) would cover any of them.</summary>
    private void CoverLabels(RectF area, int height)
    {
        for (int i = 0; i < _heldCount; i++)
            if (Overlap(area, _held[i].Box)) { FlushLabels(height); return; }
    }

    private void FlushLabels(int height)
    {
        for (int i = 0; i < _heldCount; i++)
        {
            ref var h = ref _held[i];
            DrawLabel(h.Label, h.Px, h.Scale, height);
            h.Label = null!;
        }
        _heldCount = 0;
    }

    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>What a turned image can cover: its rectangle turned about the pivot, boxed.</summary>
    private static RectF Turned(RectF px, Vector2 pivot, float rotation)
    {
        if (rotation == 0f) return px;
        float reach = 0f;
        foreach (var corner in stackalloc Vector2[] { new(px.X, px.Y), new(px.XMax, px.Y), new(px.X, px.YMax), new(px.XMax, px.YMax) })
            reach = MathF.Max(reach, Vector2.Distance(corner, pivot));
        return new RectF(pivot.X - reach, pivot.Y - reach, 2 * reach, 2 * reach);
    }

    private static Rgba Lighten(Rgba c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);


    /// <summary>A bright rounded ring just outside the widget, with a dark edge so it reads on light and dark alike.</summary>
    private void DrawFocusRing(RectF px, float scale, int height)
    {
        UseTexture(_shapesTexture);
        float gap = FocusGap * scale, width = Math.Max(2f, FocusWidth * scale);
        var ring = new Rectangle(px.X - gap, height - px.YMax - gap, px.Width + 2 * gap, px.Height + 2 * gap);
        float roundness = Math.Min(1f, 24f * scale / Math.Max(1f, Math.Min(ring.Width, ring.Height)));
        var shadow = new Rectangle(ring.X - 1, ring.Y - 1, ring.Width + 2, ring.Height + 2);
        Raylib.DrawRectangleRoundedLinesEx(shadow, roundness, 8, width + 2, FocusShadow);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 8, width, FocusColour);
    }

    private void DrawImage(UiImage image, RectF px, Vector2 pivot, float rotation, int height, Color colour)
    {
        if (image.Fill == FillMode.Radial || !_sprites.TryGet(image.Sprite, out var drawn, out _)) UseTexture(_shapesTexture);
        else UseTexture(drawn.Id);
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

    /// <summary>A label's text as we last drew it: NUL-terminated UTF-8 and its measured size, redone only when the text or size changes.</summary>
    private sealed class LabelText
    {
        public char[] Chars = new char[16];
        public int Length = -1;
        public byte[] Utf8 = new byte[64];
        public float Size;
        public Vector2 Measure;
    }

    private readonly Dictionary<UiLabel, LabelText> _labels = new(ReferenceEqualityComparer.Instance);
    private Scene? _labelScene;

    private unsafe LabelText TextOf(UiLabel label, float size, float spacing)
    {
        if (!_labels.TryGetValue(label, out var t)) _labels[label] = t = new LabelText();
        var text = label.Chars;
        if (t.Length == text.Length && t.Size == size && text.SequenceEqual(t.Chars.AsSpan(0, t.Length))) return t;
        if (text.Length > t.Chars.Length) t.Chars = new char[Math.Max(text.Length, t.Chars.Length * 2)];
        text.CopyTo(t.Chars);
        t.Length = text.Length;
        t.Size = size;
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > t.Utf8.Length) t.Utf8 = new byte[Math.Max(need, t.Utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, t.Utf8);
        t.Utf8[n] = 0;
        fixed (byte* p = t.Utf8) t.Measure = Raylib.MeasureTextEx(_font, (sbyte*)p, size, spacing);
        return t;
    }

    private unsafe void DrawEncoded(LabelText text, Vector2 pos, float size, float spacing, Color colour)
    {
        fixed (byte* p = text.Utf8) Raylib.DrawTextEx(_font, (sbyte*)p, pos, size, spacing, colour);
    }

    /// <summary>Where a label's text and its outline land (view pixels, bottom-left origin), with a pixel to spare.</summary>
    private RectF TextBox(UiLabel label, RectF px, float scale)
    {
        float size = LabelSize(label, scale);
        var measure = TextOf(label, size, size / 10f).Measure;
        float x = label.Align switch
        {
            TextAlign.Left => px.X,
            TextAlign.Right => px.XMax - measure.X,
            _ => px.X + (px.Width - measure.X) / 2f,
        };
        float margin = (label.Outline ? Math.Max(1f, size / 18f) : 0f) + 2f;
        float bottom = px.Y + px.Height / 2f - measure.Y / 2f;
        return new RectF(x - margin, bottom - margin, measure.X + 2 * margin, measure.Y + 2 * margin);
    }

    private void DrawLabel(UiLabel label, RectF px, float scale, int height)
    {
        float size = LabelSize(label, scale);
        float spacing = size / 10f;
        var text = TextOf(label, size, spacing);
        var measure = text.Measure;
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
            DrawEncoded(text, pos + new Vector2(d, d), size, spacing, shadow);
            DrawEncoded(text, pos + new Vector2(-d, d), size, spacing, shadow);
        }
        UseTexture(_font.Texture.Id);
        DrawEncoded(text, pos, size, spacing, ToColor(label.Color));
    }
}

/// <summary>What one frame drew: sprites and widgets, labels, texture switches and an estimate of the batches (draw calls) they make.</summary>
public struct FrameStats
{
    public int Sprites;
    public int Widgets;
    /// <summary>Pixels the sprites and the widget images cover in the view: the fill work, which a software GL pays by the pixel.</summary>
    public long SpritePixels, WidgetPixels;
    public int Labels;
    /// <summary>Text draws (an outlined label is three), the characters they draw and the pixels their boxes cover.</summary>
    public int LabelDraws, Glyphs;
    public long LabelPixels;
    public int TextureSwitches;
    public int DrawCalls;
}
