using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The widgets every screen is made of, drawn in the <see cref="Theme"/>. Rectangles are in canvas
/// units of the 720 × 1280 reference.
/// </summary>
public static class UiKit
{
    private static readonly Vector2 TopCentre = new(0.5f, 1f), BottomCentre = new(0.5f, 0f);

    // A message panel: its title line, then one line of text under it.
    private const float MessageTitleHeight = 60f, MessageBodyTop = 96f, MessageBodyHeight = 40f;

    /// <summary>Anchored to the top middle of its parent; <paramref name="pos"/> is measured down from there (negative y).</summary>
    public static UiRect Top(Vector2 pos, Vector2 size) => UiRect.At(TopCentre, pos, size);

    /// <summary>Anchored to the bottom middle of its parent.</summary>
    public static UiRect Bottom(Vector2 pos, Vector2 size) => UiRect.At(BottomCentre, pos, size);

    /// <summary>A scene object with a layout rectangle under <paramref name="parent"/>.</summary>
    public static SceneObject Widget(Scene scene, string name, SceneObject parent, UiRect rect)
    {
        var o = scene.Create(name, parent);
        o.Add(rect);
        return o;
    }

    /// <summary>A root object with a canvas; screens drawn later lie over those drawn earlier.</summary>
    public static SceneObject Screen(Scene scene, string name, int sortOrder, string? tag = null)
    {
        var o = scene.Create(name, tag: tag);
        o.Add(new Canvas { SortOrder = sortOrder });
        return o;
    }

    public static UiLabel Text(Scene scene, string name, SceneObject parent, UiRect rect, string text, float size,
        Rgba? colour = null, TextAlign align = TextAlign.Center) =>
        Widget(scene, name, parent, rect).Add(new UiLabel(text, size, colour, align));

    /// <summary>A picture that lets the pointer through to what lies under it.</summary>
    public static UiImage Picture(Scene scene, string name, SceneObject parent, UiRect rect, string? sprite, Rgba? colour = null) =>
        Widget(scene, name, parent, rect).Add(new UiImage(sprite, colour) { BlocksPointer = false });

    /// <summary>A rounded panel; <paramref name="blocksPointer"/> keeps clicks off what lies under it.</summary>
    public static SceneObject Panel(Scene scene, string name, SceneObject parent, UiRect rect, Rgba? colour = null, bool blocksPointer = true)
    {
        var o = Widget(scene, name, parent, rect);
        o.Add(new UiImage("panel", colour ?? Theme.Panel) { SliceBorder = Theme.SliceBorder, BlocksPointer = blocksPointer });
        return o;
    }

    /// <summary>A full-screen tint that takes every click meant for the screens under it.</summary>
    public static SceneObject Shade(Scene scene, string name, SceneObject parent, Rgba? colour = null)
    {
        var o = Widget(scene, name, parent, UiRect.Stretch());
        o.Add(new UiImage(null, colour ?? Theme.Dim));
        return o;
    }

    /// <summary>A coloured panel with a centred caption that runs its click handlers in the order they are added.</summary>
    public static UiButton Button(Scene scene, string name, SceneObject parent, UiRect rect, string text, Rgba colour,
        float fontSize = Theme.ButtonSize)
    {
        var o = Panel(scene, name, parent, rect, colour);
        var button = o.Add(new UiButton());
        Text(scene, name + "Label", o, UiRect.Stretch(), text, fontSize);
        return button;
    }

    /// <summary>A hidden panel with a gold title and one line of text under it; buttons go into its bottom part.</summary>
    public static UiImage MessagePanel(Scene scene, string name, SceneObject parent, UiRect rect, string title, string body)
    {
        var o = Panel(scene, name, parent, rect, Theme.PanelSolid);
        float width = rect.SizeDelta.X - 2 * Theme.PanelPadding;
        Text(scene, name + "Title", o, Top(new Vector2(0, -Theme.PanelPadding), new Vector2(width, MessageTitleHeight)), title,
            Theme.MessageTitleSize, Theme.Gold);
        Text(scene, name + "Body", o, Top(new Vector2(0, -MessageBodyTop), new Vector2(width, MessageBodyHeight)), body,
            Theme.CaptionSize, Theme.Soft);
        o.Hide();
        return o.Get<UiImage>()!;
    }

    /// <summary>How many characters of the pixel font surely fit <paramref name="width"/> at <paramref name="fontSize"/>.</summary>
    public static int CharsThatFit(float width, float fontSize) =>
        fontSize <= 0 ? int.MaxValue : Math.Max(0, (int)(width / (Theme.DigitWidth * fontSize)));

    /// <summary>The font size, <paramref name="largest"/> at most, at which <paramref name="text"/> surely fits <paramref name="width"/> on one line.</summary>
    public static float FittingSize(string text, float width, float largest)
    {
        if (text.Length == 0) return largest;
        return Math.Min(largest, MathF.Floor(width / (text.Length * Theme.DigitWidth)));
    }

    /// <summary>What ends a cut text; three dots, as the pixel font has no ellipsis glyph.</summary>
    public const string Ellipsis = "...";

    /// <summary>
    /// <paramref name="text"/> when it fits <paramref name="width"/> at <paramref name="fontSize"/>;
    /// otherwise as much of it as fits with <see cref="Ellipsis"/> after it. The three dots are narrow:
    /// they take the room of two characters.
    /// </summary>
    public static string Ellipsize(string? text, float width, float fontSize)
    {
        text ??= "";
        int fits = CharsThatFit(width, fontSize);
        if (text.Length <= fits) return text;
        int keep = Math.Max(0, fits - 2);
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--; // never half a character
        while (keep > 0 && text[keep - 1] == ' ') keep--; // no space before the dots
        return string.Concat(text.AsSpan(0, keep), Ellipsis);
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines at spaces so that each fits <paramref name="width"/>
    /// at <paramref name="fontSize"/> (the pixel font's widest glyph counted for every character).
    /// </summary>
    public static string Wrap(string text, float width, float fontSize)
    {
        int perLine = Math.Max(1, (int)(width / (Theme.DigitWidth * fontSize)));
        if (text.Length <= perLine) return text;
        var lines = new System.Text.StringBuilder(text.Length + 4);
        int lineStart = 0;
        while (text.Length - lineStart > perLine)
        {
            int cut = text.LastIndexOf(' ', lineStart + perLine, perLine + 1);
            if (cut <= lineStart) cut = lineStart + perLine; // one long word: break it
            lines.Append(text, lineStart, cut - lineStart).Append('\n');
            lineStart = cut < text.Length && text[cut] == ' ' ? cut + 1 : cut;
        }
        lines.Append(text, lineStart, text.Length - lineStart);
        return lines.ToString();
    }
}
