/*
 * Wires an optional button at creation so that a click passes the configured privacy-policy
 * address to OutsideLinks, which may refuse it.
 */
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>A button that opens the privacy-policy page.</summary>
public class OpenURL_Link : Behaviour
{
    public UiButton? open_Privacy_Policy_Link;

    protected override void Created() => open_Privacy_Policy_Link?.OnClick(Privacy_Policy_Page);

    public void Privacy_Policy_Page() => OutsideLinks.Open(GameServices.Settings.PrivacyPolicyUrl);
}
