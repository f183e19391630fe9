/*
 * Checks the shipped privacy policy at three levels: its text against the repository copy, the
 * line breaking and heading rules, and the scrolling panel in a running menu. The panel tests
 * begin with Menu, which starts the menu scene on a fake games service, and then reach the panel
 * through the Settings and Privacy buttons. Results are read only after Host has stepped frames.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Services;

/// <summary>The privacy policy the game ships with: its text, its lines, and the panel it is read on.</summary>
public class PrivacyPolicyTests : GameTest
{
    private readonly FakeGamesService _games = new();
    private readonly PermissiveDevice _device = new();

    /// <summary>
    /// Walks up from the test binaries to the folder holding the solution file, so the path doesn't
    /// depend on how deep the build output lies. Above the root, Parent gives null and the
    /// assertion fails.
    /// </summary>
    private static string RepositoryFile()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "NitroLanes.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "NitroLanes", "Resources", "privacy-policy.txt");
    }

    [Fact]
    public void The_policy_shown_is_the_text_file_kept_in_the_repository_and_says_what_leaves_the_computer()
    {
        string text = PrivacyPolicy.Text();
        Assert.Equal(File.ReadAllText(RepositoryFile()), text);
        foreach (string fact in new[] { "no tracking", "data folder", "games server", "driver name", "token", "No ad network" })
            Assert.Contains(fact, text);
    }

    /// <summary>
    /// At 10 characters, "three four" fills the line exactly and "five" has to start the next one.
    /// At 12, "- alpha beta" is full and "gamma" is indented by two spaces, the width of the dash
    /// and its space.
    /// </summary>
    [Theory]
    [InlineData("ONE TWO\n\nthree four five six", 10, new[] { "ONE TWO", "", "three four", "five six" })]
    [InlineData("- alpha beta gamma", 12, new[] { "- alpha beta", "  gamma" })] // a list item's lines stand under its text
    [InlineData("a\r\nb\n\n\n", 10, new[] { "a", "b" })]                      // no empty lines at the end
    public void The_text_is_broken_into_lines_that_fit(string text, int perLine, string[] lines) =>
        Assert.Equal(lines, PrivacyPolicy.Lines(text, perLine));

    /// <summary>
    /// The last two cases hold no lower-case letter, so testing for that alone would wrongly accept
    /// them.
    /// </summary>
    [Theory]
    [InlineData("WITH A GAMES SERVER", true)]
    [InlineData("- your driver name;", false)]
    [InlineData("", false)]
    [InlineData("- 1", false)]
    [InlineData("NITROLANES_DATA):", false)] // capitals, but the end of a sentence
    public void A_line_in_capitals_is_a_heading(string line, bool heading) => Assert.Equal(heading, PrivacyPolicy.IsHeading(line));

    private void Menu()
    {
        StartMenu(() =>
        {
            _games.Queue = Host.Engine.MainThread;
            GameSetup.UseServices(_games, _device, log: _ => { });
        });
        Host.StepFrames(5);
        Assert.True(Host.Find("Mainmenu").ShownInScene);
    }

    private bool Shown(string name) => Host.Find(name).ShownInScene;
    private UiRect Content => Host.Get<UiRect>("PrivacyPolicyContent");

    [Fact]
    public void Privacy_in_the_settings_opens_the_whole_policy_on_a_panel_inside_its_edges_and_nothing_outside_the_game()
    {
        Menu();
        Host.Click("SettingsButton");
        Host.Click("PrivacyLinkButton");
        Host.Step();

        Assert.True(Shown(PrivacyPolicyPanel.ScreenName));
        Assert.Empty(_device.Opened);
        var panel = Host.Get<PrivacyPolicyPanel>(PrivacyPolicyPanel.ScreenName);
        var lines = Content.Object.Children.Select(c => c.Get<UiLabel>()!).ToList();
        // Only the presence of lines is compared here: int.MaxValue leaves paragraphs unwrapped
        // while the panel wraps to its own width, so the counts themselves may differ.
        Assert.Equal(PrivacyPolicy.Lines(PrivacyPolicy.Text(), int.MaxValue).Count(l => l.Length > 0) > 0, lines.Count > 0);
        Assert.Equal(panel.LineCount, lines.Count);
        // Wrapping moves line breaks and indents, so both sides are reduced to words joined by
        // single spaces; a lost, repeated or reordered word still shows.
        Assert.Equal(string.Join(" ", PrivacyPolicy.Text().Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries)),
            string.Join(" ", lines.SelectMany(l => l.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries))));
        var view = Host.Get<UiRect>("PrivacyPolicyText").Rect;
        Assert.All(lines, l =>
        {
            var r = l.Object.Get<UiRect>()!.Rect;
            Assert.True(r.X >= view.X && r.XMax <= view.XMax, l.Text);
            Assert.True(l.Text.Length * Theme.DigitWidth * l.FontSize <= r.Width + 0.5f, "too long: " + l.Text);
        });
        Assert.True(Content.Rect.Height > view.Height); // more than one view of text: it scrolls
    }

    private void Wheel(float notches)
    {
        // The pointer rests, unpressed, on the middle of the text so that the wheel is aimed at
        // it.
        Host.Input.SetPointer(0, false, Host.Get<UiRect>("PrivacyPolicyText").ScreenRect.Center);
        Host.Input.SetScroll(new Vector2(0, notches));
        Host.StepFrames(60); // the glide settles
    }

    [Fact]
    public void The_wheel_scrolls_it_between_its_ends_and_the_back_key_closes_only_the_panel()
    {
        Menu();
        Host.Click("SettingsButton");
        Host.Click("PrivacyLinkButton");
        Host.Step();
        float top = Content.AnchoredPosition.Y;

        Wheel(-1); // a notch towards the reader: further down the text
        Assert.True(Content.AnchoredPosition.Y > top + 1f);
        Wheel(5); // back up, and no further than the top
        Assert.Equal(top, Content.AnchoredPosition.Y, 0.5f);

        for (int i = 0; i < 20; i++) Wheel(-5);
        var view = Host.Get<UiRect>("PrivacyPolicyText").Rect;
        // The offset grows as the text moves up, and its limit is the height that doesn't fit: 900
        // units of text in a 300-unit view would stop at 600.
        Assert.Equal(Content.Rect.Height - view.Height, Content.AnchoredPosition.Y, 0.5f); // the last line at the bottom, no further

        Host.Back();
        Host.Step();
        Assert.False(Shown(PrivacyPolicyPanel.ScreenName));
        Assert.True(Shown("SettingsScreen")); // one press, one screen
        Host.Back();
        Host.Step();
        Assert.True(Shown("Mainmenu"));

        Host.Click("SettingsButton");
        Host.Click("PrivacyLinkButton"); // opened again: from the top
        Host.Step();
        // The panel was closed at the bottom, so this fails if the old offset survives.
        Assert.Equal(top, Content.AnchoredPosition.Y, 0.01f);
    }
}
