using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The upgrade screen's three rows of ten level indicators; the first L of a row are lit for level L.</summary>
public class UILevels_Upgrade : Behaviour
{
    public List<SceneObject?> Nitrous_UpgradeOn_Imgs = new();
    public List<SceneObject?> Double_UpgradeOn_Imgs = new();
    public List<SceneObject?> Magnet_UpgradeOn_Imgs = new();

    private bool _started;

    protected override void Started()
    {
        ShowLevels();
        _started = true;
    }

    // Opened again later in the same menu visit (perhaps for another driver): the rows show the
    // levels held now.
    protected override void ShownChanged(bool shown)
    {
        if (shown && _started) ShowLevels();
    }

    private void ShowLevels()
    {
        LightUpTo(Nitrous_UpgradeOn_Imgs, UpgradePowerUpLvl.NitrousLevel());
        LightUpTo(Double_UpgradeOn_Imgs, UpgradePowerUpLvl.DoubleLevel());
        LightUpTo(Magnet_UpgradeOn_Imgs, UpgradePowerUpLvl.MagnetLevel());
    }

    /// <summary>The first <paramref name="level"/> indicators of a row lit, the rest dark.</summary>
    private static void LightUpTo(List<SceneObject?> row, int level)
    {
        for (int i = 0; i < row.Count; i++)
            if (row[i]?.Get<UiImage>() is { } image) image.Enabled = i < level;
    }

    /// <summary>Lights the indicator at <paramref name="position"/> of a row, if there is one.</summary>
    public static void Light(List<SceneObject?> row, int position)
    {
        if (position < 0 || position >= row.Count) return;
        if (row[position]?.Get<UiImage>() is { } image) image.Enabled = true;
    }
}
