using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>A button that opens the privacy policy: the one shipped with the game, on its panel, where the scene has it.</summary>
public class OpenURL_Link : Behaviour
{
    public UiButton? open_Privacy_Policy_Link;

    protected override void Created() => open_Privacy_Policy_Link?.OnClick(Privacy_Policy_Page);

    public void Privacy_Policy_Page() => PrivacyPolicyPanel.OpenFrom(this);
}
