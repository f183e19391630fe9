namespace NitroLanes.Desktop;

/// <summary>
/// Whether a frame needs drawing: a frame that would show the same picture as the one on screen
/// is skipped (the game still runs it, reads input and can change the picture the very next
/// frame). A still menu then costs a few logic steps a second instead of sixty full draws. The
/// picture is drawn again now and then anyway, for a window uncovered meanwhile.
/// </summary>
public sealed class StillFrames
{
    /// <summary>Seconds after which an unchanged picture is drawn again.</summary>
    public const double Refresh = 0.5;

    private int _shown;
    private bool _anyShown;
    private double _shownAt;

    public StillFrames(bool enabled) => Enabled = enabled;

    /// <summary>Off for measuring, where every frame is to be drawn.</summary>
    public bool Enabled { get; }

    /// <summary>Frames drawn and frames skipped so far.</summary>
    public long Drawn { get; private set; }
    public long Skipped { get; private set; }

    /// <param name="signature">What the frame would show (see the renderer's signature).</param>
    /// <param name="now">Seconds on any steady clock.</param>
    /// <param name="mustDraw">The host needs this one on screen (the last frame, a screenshot, an overlay).</param>
    public bool ShouldDraw(int signature, double now, bool mustDraw)
    {
        if (Enabled && !mustDraw && _anyShown && signature == _shown && now - _shownAt < Refresh)
        {
            Skipped++;
            return false;
        }
        _anyShown = true;
        _shown = signature;
        _shownAt = now;
        Drawn++;
        return true;
    }
}
