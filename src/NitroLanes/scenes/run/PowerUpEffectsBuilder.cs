using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>What the power-ups draw around the car, and the "+5" of a smashed enemy, on the indicator overlay.</summary>
public static class PowerUpEffectsBuilder
{
    // Sizes follow the car: 80 canvas units a world unit.
    private static readonly Vector2 DoubleRingSize = new(150, 210);
    private static readonly Vector2 MagnetSize = new(56, 84);
    private static readonly Vector2 NitrousSize = new(120, 210);
    private static readonly Vector2 Plus5Size = new(160, 60);
    private const float Plus5FontSize = 48f;

    public static void Build(Scene scene, SceneObject overlay, RandomSpawner spawner)
    {
        SceneObject Indicator(string name, string sprite, Vector2 size, bool flip = false)
        {
            var o = UiKit.Widget(scene, name, overlay, UiRect.At(Vector2.Zero, Vector2.Zero, size));
            o.Add(new UiImage(sprite) { BlocksPointer = false, FlipX = flip });
            o.Hide();
            return o;
        }
        spawner.DblONAnim = Indicator("DblONAnim", "ind_double", DoubleRingSize);
        spawner.MgntONAnimRight = Indicator("MgntONAnimRight", "ind_magnet", MagnetSize);
        spawner.MgntONAnimLeft = Indicator("MgntONAnimLeft", "ind_magnet", MagnetSize, flip: true);
        for (int i = 0; i < spawner.NtrsONAnim.Length; i++)
            spawner.NtrsONAnim[i] = Indicator("NtrsONAnim" + i, "ind_nitrous_" + i, NitrousSize);

        var plus5 = UiKit.Widget(scene, "plus5Coins", overlay, UiRect.At(Vector2.Zero, Vector2.Zero, Plus5Size));
        plus5.Add(new UiLabel("+5", Plus5FontSize, Theme.Gold));
        plus5.Hide();
        spawner.plus5Coins = plus5;
    }
}
