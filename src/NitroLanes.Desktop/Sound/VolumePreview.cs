namespace NitroLanes.Desktop.Sound;

/// <summary>
/// When to play the preview blip while the volume moves: at once for the first change, then at
/// most once per <see cref="MinInterval"/> while the slider is dragged, and once more after the
/// last change so the level the player settles on is always heard.
/// </summary>
public sealed class VolumePreview
{
    public const double MinInterval = 0.15;

    private double _last = double.NegativeInfinity;
    private bool _pending;

    /// <summary>The volume changed at <paramref name="now"/> (seconds): true when the blip plays now.</summary>
    public bool Changed(double now)
    {
        if (now - _last >= MinInterval) { _last = now; _pending = false; return true; }
        _pending = true;
        return false;
    }

    /// <summary>Called every frame: true when a held-back change is due now.</summary>
    public bool Due(double now)
    {
        if (!_pending || now - _last < MinInterval) return false;
        _pending = false;
        _last = now;
        return true;
    }
}
