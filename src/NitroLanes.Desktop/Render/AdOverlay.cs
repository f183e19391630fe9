using System.Numerics;
using NitroLanes.Platform.Services;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace NitroLanes.Desktop.Render;

/// <summary>
/// The simulated rewarded ad as the window shows it: the whole view covered, a countdown to the
/// reward and a close button. The game is held still underneath (the engine runs no frame while
/// the ad covers), so this is the only thing that takes the mouse and Esc while it is up.
/// The host calls <see cref="Update"/> each frame after reading input and <see cref="Draw"/>
/// inside the view's drawing, after the scene.
/// </summary>
public sealed class AdOverlay
{
    // Layout on the 720 × 1280 reference, scaled to the view.
    private const float CloseSize = 96f, CloseMargin = 24f;
    private const float FontLarge = 220f, FontTitle = 64f, FontText = 34f;

    private static readonly Color Shade = new(6, 8, 16, 245);
    private static readonly Color Card = new(34, 40, 66, 255);
    private static readonly Color Gold = new(255, 204, 56, 255);
    private static readonly Color Soft = new(210, 216, 240, 255);
    private static readonly Color Bar = new(70, 170, 90, 255);

    // Whole seconds as text, made once: nothing is built while the ad plays.
    private static readonly string[] Seconds = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private readonly SimulatedRewardedAds _ads;
    private bool _pressedOnClose;
    private AdScreen _screen;

    public AdOverlay(SimulatedRewardedAds ads) => _ads = ads ?? throw new ArgumentNullException(nameof(ads));

    /// <summary>The ad covers the view this frame.</summary>
    public bool Showing => _screen.Showing;

    /// <summary>
    /// Reads the ad's state and routes the close button: a press and release on it, or Esc,
    /// closes the ad (a release, so the click does not fall through to the game as it wakes).
    /// <paramref name="offX"/>, <paramref name="offY"/> place the view in the window.
    /// </summary>
    public bool Update(int offX, int offY, int viewW, int viewH)
    {
        _screen = _ads.Screen;
        if (!_screen.Showing)
        {
            _pressedOnClose = false;
            return false;
        }
        var mouse = Raylib.GetMousePosition() - new Vector2(offX, offY);
        bool over = Raylib.CheckCollisionPointRec(mouse, CloseButton(viewW, viewH));
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _pressedOnClose = over;
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            if (_pressedOnClose && over) _ads.RequestClose();
            _pressedOnClose = false;
        }
        if (Raylib.IsKeyReleased(KeyboardKey.Escape)) _ads.RequestClose();
        return true;
    }

    /// <summary>Draws the ad over the view, in view pixels (top-left origin).</summary>
    public void Draw(int viewW, int viewH)
    {
        if (!_screen.Showing) return;
        float s = viewH / 1280f;
        Raylib.DrawRectangle(0, 0, viewW, viewH, Shade);

        var card = new Rectangle(viewW * 0.08f, viewH * 0.22f, viewW * 0.84f, viewH * 0.5f);
        Raylib.DrawRectangleRounded(card, 0.08f, 8, Card);
        Centered("YOUR AD HERE", card.Y + 60 * s, FontTitle * s, Gold, viewW);

        int left = (int)MathF.Ceiling(_screen.SecondsLeft);
        if (_screen.RewardEarned)
        {
            Centered("REWARD EARNED", card.Y + card.Height * 0.42f, FontTitle * s, Bar, viewW);
            Centered("Close the ad to collect it.", card.Y + card.Height * 0.62f, FontText * s, Soft, viewW);
        }
        else
        {
            Centered(Seconds[Math.Clamp(left, 0, Seconds.Length - 1)], card.Y + card.Height * 0.28f, FontLarge * s, Rgb(255, 255, 255), viewW);
            Centered("Watch to the end for your reward.", card.Y + card.Height * 0.72f, FontText * s, Soft, viewW);
        }

        // How much of the ad is still to come.
        float total = (float)_ads.Timings.Countdown.TotalSeconds;
        float done = total > 0 ? Math.Clamp(1f - _screen.SecondsLeft / total, 0f, 1f) : 1f;
        var track = new Rectangle(card.X + 40 * s, card.Y + card.Height - 60 * s, card.Width - 80 * s, 18 * s);
        Raylib.DrawRectangleRec(track, new Color(255, 255, 255, 40));
        Raylib.DrawRectangleRec(new Rectangle(track.X, track.Y, track.Width * done, track.Height), Bar);

        var close = CloseButton(viewW, viewH);
        Raylib.DrawRectangleRounded(close, 0.3f, 6, new Color(255, 255, 255, _screen.RewardEarned ? 230 : 120));
        float pad = close.Width * 0.3f, thick = Math.Max(2f, 8 * s);
        var dark = new Color(20, 22, 30, 255);
        Raylib.DrawLineEx(new Vector2(close.X + pad, close.Y + pad), new Vector2(close.X + close.Width - pad, close.Y + close.Height - pad), thick, dark);
        Raylib.DrawLineEx(new Vector2(close.X + close.Width - pad, close.Y + pad), new Vector2(close.X + pad, close.Y + close.Height - pad), thick, dark);
    }

    private static Rectangle CloseButton(int viewW, int viewH)
    {
        float s = viewH / 1280f, size = CloseSize * s, margin = CloseMargin * s;
        return new Rectangle(viewW - margin - size, margin, size, size);
    }

    private static Color Rgb(byte r, byte g, byte b) => new(r, g, b, (byte)255);

    private static void Centered(string text, float y, float size, Color colour, int viewW)
    {
        int px = Math.Max(1, (int)size);
        int width = Raylib.MeasureText(text, px);
        Raylib.DrawText(text, (viewW - width) / 2, (int)y, px, colour);
    }
}
