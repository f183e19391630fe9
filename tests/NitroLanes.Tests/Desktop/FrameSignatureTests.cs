/*
 * Checks that the signature used to decide whether a frame must be redrawn stays put for an
 * unchanged scene and moves with each listed visible change. Still builds a small headless scene
 * with one sprite and one captioned button, and each test hashes it together with a letterbox
 * view. The theory takes its mutations from Changes, applies one, steps the host and compares
 * against the earlier value.
 */
using System.Numerics;
using NitroLanes.Desktop;
using NitroLanes.Desktop.Render;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests.Desktop;

/// <summary>A frame is skipped only when its signature matches the picture on screen: every visible change must change it.</summary>
public class FrameSignatureTests
{
    private static HeadlessHost Still()
    {
        var host = new HeadlessHost(e => e.RegisterScene("S", s =>
        {
            s.Create("car").Add(new SpriteRenderer("car", new Vector2(1, 2)));
            var canvas = s.Create("canvas");
            canvas.Add(new Canvas());
            var button = s.Create("button", canvas);
            button.Add(UiRect.Centered(Vector2.Zero, new(300, 100)));
            button.Add(new UiImage());
            button.Add(new UiButton());
            var label = s.Create("caption", button);
            label.Add(UiRect.Stretch(0, 0, 0, 0));
            label.Add(new UiLabel("PLAY"));
        }), 540, 960);
        host.Load("S");
        host.Step();
        return host;
    }

    /// <summary>
    /// The pointer rows aim at (270, 480), the middle of the 540x960 screen, where the centred
    /// 300x100 button lies. Moving or shrinking that button in Still can make them miss it.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>> Changes => new()
    {
        { "a sprite moves", h => h.Find("car").Position += new Vector2(0, 0.1f) },
        { "a sprite is hidden", h => h.Find("car").Hide() },
        { "the road scrolls", h => h.Get<SpriteRenderer>("car").TextureOffset = new Vector2(0, 0.5f) },
        { "a caption changes", h => h.Get<UiLabel>("caption").Text = "PLAY!" },
        { "a colour changes", h => h.Get<UiImage>("button").Color = new Rgba(1, 0, 0) },
        { "a fill runs down", h => h.Get<UiImage>("button").FillAmount = 0.5f },
        { "a widget moves", h => h.Get<UiRect>("button").AnchoredPosition = new Vector2(0, 10) },
        { "the pointer hovers a button", h => h.Input.SetPointer(0, false, new(270, 480)) },
        { "a button is held", h => h.PressAtScreen(new(270, 480)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_frame_keeps_its_signature_and_any_visible_change_alters_it(string change, Action<HeadlessHost> act)
    {
        var host = Still();
        var signature = new FrameSignature();
        var view = Letterbox.Fit(540, 960);
        int before = signature.Of(host.Scene, view);
        // Frames pass with nothing touched, so a signature that varied with time or between calls
        // fails here instead of passing the inequality below.
        host.StepFrames(3);
        Assert.Equal(before, signature.Of(host.Scene, view));

        act(host);
        host.Step();

        Assert.True(before != signature.Of(host.Scene, view), $"{change}: the signature did not change");
    }

    [Fact]
    public void A_new_window_size_alters_it()
    {
        var host = Still();
        var signature = new FrameSignature();
        // Both windows give a 540x960 view, but the 600-wide one centres it at x = 30, so the
        // view's position has to count, not just its size.
        Assert.NotEqual(signature.Of(host.Scene, Letterbox.Fit(540, 960)), signature.Of(host.Scene, Letterbox.Fit(600, 960)));
    }
}
