using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The upgrade screen's three rows of ten level indicators; the first L of a row are lit for level L.</summary>
public class UILevels_Upgrade : Behaviour
{
    public List<SceneObject?> Nitrous_UpgradeOn_Imgs = new();
    public List<SceneObject?> Double_UpgradeOn_Imgs = new();
    public List<SceneObject?> Magnet_UpgradeOn_Imgs = new();

    protected override void Started()
    {
        LightUpTo(Nitrous_UpgradeOn_Imgs, UpgradePowerUpLvl.NitrousLevel());
        LightUpTo(Double_UpgradeOn_Imgs, UpgradePowerUpLvl.DoubleLevel());
        LightUpTo(Magnet_UpgradeOn_Imgs, UpgradePowerUpLvl.MagnetLevel());
    }

    // Only ever switched on: a level never goes down while the screen lives.
    private static void LightUpTo(List<SceneObject?> row, int level)
    {
        for (int i = 0; i < row.Count && i < level; i++) Light(row, i);
    }

    /// <summary>Lights the indicator at <paramref name="position"/> of a row, if there is one.</summary>
    public static void Light(List<SceneObject?> row, int position)
    {
        if (position < 0 || position >= row.Count) return;
        if (row[position]?.Get<UiImage>() is { } image) image.Enabled = true;
    }
}
