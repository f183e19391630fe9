using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The one palette, set of font sizes and spacings every screen is drawn with.</summary>
public static class Theme
{
    // ---- palette ----
    public static readonly Rgba Night = new(0.07f, 0.08f, 0.13f);
    public static readonly Rgba Panel = new(0.12f, 0.14f, 0.22f, 0.95f);
    public static readonly Rgba PanelSolid = new(0.12f, 0.14f, 0.22f);
    public static readonly Rgba Field = new(0.04f, 0.05f, 0.09f);
    public static readonly Rgba Gold = new(1f, 0.82f, 0.25f);
    public static readonly Rgba Soft = new(0.82f, 0.85f, 0.95f);
    public static readonly Rgba Faded = new(1f, 1f, 1f, 0.85f);
    public static readonly Rgba Problem = new(1f, 0.45f, 0.4f);
    public static readonly Rgba Diamond = new(0.45f, 0.9f, 1f);
    public static readonly Rgba Green = new(0.2f, 0.7f, 0.3f);
    public static readonly Rgba Orange = new(0.93f, 0.5f, 0.14f);
    public static readonly Rgba Blue = new(0.2f, 0.45f, 0.85f);
    public static readonly Rgba Red = new(0.8f, 0.25f, 0.22f);
    public static readonly Rgba Grey = new(0.35f, 0.37f, 0.45f);
    public static readonly Rgba Purple = new(0.5f, 0.28f, 0.78f);

    /// <summary>Behind a panel that takes over the screen.</summary>
    public static readonly Rgba Dim = new(0, 0, 0, 0.6f);
    /// <summary>Behind the shop screens: the road shows through only faintly.</summary>
    public static readonly Rgba ShopShade = new(0.05f, 0.06f, 0.11f, 0.93f);
    /// <summary>Over the menu's road, so the title reads.</summary>
    public static readonly Rgba MenuShade = new(0.02f, 0.03f, 0.07f, 0.55f);
    /// <summary>The still ring under a turning spinner.</summary>
    public static readonly Rgba SpinnerTrack = new(1, 1, 1, 0.2f);

    // The power-up colours, shared by their pick-ups' art and their timer dials.
    public static readonly Rgba Magnet = new(0.89f, 0.15f, 0.18f);
    public static readonly Rgba Double = new(0.18f, 0.77f, 0.35f);
    public static readonly Rgba Nitrous = new(0.12f, 0.48f, 0.94f);

    // ---- font sizes (canvas units) ----
    public const float LogoSize = 128f, LogoSecondSize = 112f;
    public const float BigButtonSize = 70f;
    public const float HeadingSize = 60f;
    public const float ValueSize = 56f;
    public const float MessageTitleSize = 46f;
    public const float ButtonSize = 44f;
    public const float WalletSize = 40f;
    public const float SmallButtonSize = 38f;
    public const float CounterSize = 34f;
    public const float NoticeSize = 32f;
    public const float BodySize = 28f;
    public const float CaptionSize = 24f;
    public const float SmallSize = 22f;

    // ---- spacing (canvas units) ----
    /// <summary>The rounded border of the panel sprite, kept unscaled when a panel stretches.</summary>
    public const float SliceBorder = 16f;
    /// <summary>Inside a panel, between its edge and what it holds.</summary>
    public const float PanelPadding = 26f;
    /// <summary>Between neighbouring widgets.</summary>
    public const float Gap = 20f;

    /// <summary>How far from the top a menu screen's own header starts: the wallet strip lies over the band above.</summary>
    public const float WalletStripClearance = 100f;

    /// <summary>
    /// The widest digit of the pixel font with its spacing, as a share of the font size. Text is drawn
    /// at whole multiples of the font's own size, which can make it up to a third larger than asked.
    /// </summary>
    public const float DigitWidth = 0.8f;

    /// <summary>Room for <paramref name="digits"/> digits at <paramref name="fontSize"/>.</summary>
    public static float DigitsWidth(int digits, float fontSize) => digits * DigitWidth * fontSize;
}
