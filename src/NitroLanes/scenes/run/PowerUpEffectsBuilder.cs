using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// What the power-ups draw around the car, the "+5" of a smashed enemy and its burst, on the
/// indicator overlay. Each is placed by its centre on a screen point every step.
/// </summary>
public static class PowerUpEffectsBuilder
{
    // Sizes follow the car: 80 canvas units a world unit.
    private static readonly Vector2 DoubleRingSize = new(150, 210);
    private static readonly Vector2 MagnetSize = new(56, 84);
    private static readonly Vector2 NitrousSize = new(120, 210);
    private static readonly Vector2 ShieldSize = new(150, 220);
    private static readonly Vector2 Plus5Size = new(160, 60);
    private static readonly Vector2 SmashSize = new(150, 150);
    private const float Plus5FontSize = 48f;

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>A rectangle placed by its centre, so the effect sits on the point it is moved to.</summary>
    private static UiRect Floating(Vector2 size) => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Middle, SizeDelta = size,
    };

    public static void Build(Scene scene, SceneObject overlay, RandomSpawner spawner)
    {
        SceneObject Indicator(string name, string sprite, Vector2 size, bool flip = false)
        {
            var o = UiKit.Widget(scene, name, overlay, Floating(size));
            o.Add(new UiImage(sprite) { BlocksPointer = false, FlipX = flip });
            o.Hide();
            return o;
        }
        spawner.DblONAnim = Indicator("DblONAnim", "ind_double", DoubleRingSize);
        spawner.MgntONAnimRight = Indicator("MgntONAnimRight", "ind_magnet", MagnetSize);
        spawner.MgntONAnimLeft = Indicator("MgntONAnimLeft", "ind_magnet", MagnetSize, flip: true);
        for (int i = 0; i < spawner.NtrsONAnim.Length; i++)
            spawner.NtrsONAnim[i] = Indicator("NtrsONAnim" + i, "ind_nitrous_" + i, NitrousSize);

        spawner.ShieldRing = Indicator("ShieldRing", "ind_shield", ShieldSize);

        spawner.SmashEffect = Indicator("SmashBurst", "smash", SmashSize).Add(new SmashBurst());

        var plus5 = UiKit.Widget(scene, "plus5Coins", overlay, Floating(Plus5Size));
        plus5.Add(new UiLabel("+5", Plus5FontSize, Theme.Gold));
        plus5.Hide();
        spawner.plus5Coins = plus5;
    }
}
