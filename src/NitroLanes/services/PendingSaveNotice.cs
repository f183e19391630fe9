using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Under the wallet strip: what the wallet shows that is not stored yet, and why, while a write has
/// failed ("3 COINS WAITING TO BE SAVED - THE SERVER IS AWAY"). Hidden when everything is stored.
/// </summary>
public class PendingSaveNotice : Behaviour
{
    public UiLabel? Text;

    private string? _shown;

    protected override void FrameStep()
    {
        string notice = MyGooglePlayServices.PendingNotice;
        if (ReferenceEquals(notice, _shown) || Text == null) return;
        _shown = notice;
        // What waits on the first line, why on the second: short enough for the strip's width.
        Text.Text = notice.Replace(" - ", "\n", StringComparison.Ordinal);
        Text.Object.SetShown(notice.Length > 0);
    }
}
