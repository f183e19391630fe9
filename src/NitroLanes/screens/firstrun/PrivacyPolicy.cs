using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The privacy policy that ships inside the game, as the text file kept beside the code.</summary>
public static class PrivacyPolicy
{
    public const string ResourceName = "NitroLanes.privacy-policy.txt";

    /// <summary>Said in its place should the text ever be missing from a build.</summary>
    public const string Missing = "The privacy policy could not be read from this copy of the game.";

    public static string Text()
    {
        using var stream = typeof(PrivacyPolicy).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return Missing;
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The text as screen lines of at most <paramref name="perLine"/> characters; an empty line between paragraphs stays.</summary>
    public static List<string> Lines(string text, int perLine)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            string paragraph = raw.TrimEnd();
            if (paragraph.Length == 0) { lines.Add(""); continue; }
            // A list item's next lines stand under its text, not under its dash.
            bool item = paragraph.StartsWith("- ", StringComparison.Ordinal);
            string body = item ? paragraph[2..] : paragraph;
            int width = Math.Max(1, item ? perLine - 2 : perLine);
            var wrapped = UiKit.Wrap(body, width * Theme.DigitWidth, 1f).Split('\n');
            for (int i = 0; i < wrapped.Length; i++) lines.Add(item ? (i == 0 ? "- " : "  ") + wrapped[i] : wrapped[i]);
        }
        while (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    /// <summary>A line of capital words and nothing else is a heading.</summary>
    public static bool IsHeading(string line)
    {
        bool letter = false;
        foreach (char c in line)
        {
            if (c == ' ') continue;
            if (!char.IsLetter(c) || char.IsLower(c)) return false;
            letter = true;
        }
        return letter;
    }
}

/// <summary>
/// The policy on a scrolling panel over whatever screen opened it: dragged, flung or moved with the
/// wheel as every scroll view is, closed with CLOSE or the back key. Its lines are made the first time it opens.
/// </summary>
public sealed class PrivacyPolicyPanel : Behaviour
{
    public const string ScreenName = "PrivacyPolicyScreen";

    public SceneObject? Screen;
    public UiScrollView? View;
    public UiRect? Content;
    public UiButton? Close;
    public float LineHeight = 34f;
    public float FontSize = Theme.SmallSize;

    public int LineCount { get; private set; }

    private bool _wired;

    /// <summary>The panel of this scene, if the scene has one.</summary>
    public static PrivacyPolicyPanel? Of(Scene scene) => scene.Find(ScreenName)?.Get<PrivacyPolicyPanel>();

    /// <summary>
    /// What a privacy button does: the panel of the button's scene; without one (a component on its
    /// own) the configured web page, which may only be an http or https address.
    /// </summary>
    public static void OpenFrom(Component button)
    {
        if (button.Object is { } o && Of(o.Scene) is { } panel) panel.Open();
        else OutsideLinks.OpenWeb(GameServices.Settings.PrivacyPolicyUrl);
    }

    public bool IsOpen => Screen is { ShownInScene: true };

    protected override void Created()
    {
        if (_wired) return;
        _wired = true;
        Close?.OnClick(Hide);
    }

    public void Open()
    {
        if (Content != null && LineCount == 0) Fill(Content);
        MenuScreens.OpenFrom(this, Screen);
        if (View != null) View.Velocity = Vector2.Zero;
        if (Content != null) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, 0f); // from the top
    }

    /// <summary>CLOSE, and the back key (the menu's screen stack calls it).</summary>
    public void Hide() => MenuScreens.CloseFrom(this, Screen);

    private void Fill(UiRect content)
    {
        float width = content.Object.Parent?.Get<UiRect>()?.SizeDelta.X ?? 0f;
        float textWidth = width - 2 * Theme.PanelPadding;
        var lines = PrivacyPolicy.Lines(PrivacyPolicy.Text(), UiKit.CharsThatFit(textWidth, FontSize));
        for (int i = 0; i < lines.Count; i++)
        {
            var rect = UiRect.At(new Vector2(0.5f, 1f), new Vector2(0, -(Theme.PanelPadding / 2f + i * LineHeight)), new Vector2(textWidth, LineHeight));
            var label = UiKit.Text(Scene, "PolicyLine" + i, content.Object, rect, lines[i], FontSize,
                PrivacyPolicy.IsHeading(lines[i]) ? Theme.Gold : Theme.Soft, TextAlign.Left);
            label.Outline = false;
        }
        LineCount = lines.Count;
        content.SizeDelta = new Vector2(content.SizeDelta.X, lines.Count * LineHeight + Theme.PanelPadding);
    }

}
