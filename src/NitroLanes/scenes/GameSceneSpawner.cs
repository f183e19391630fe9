/*
 * Fills a RandomSpawner with what a run draws on: lane points for each kind of object, templates
 * for traffic and pick-ups, power-up dials and goal icons. Build is the way in; it makes the
 * points and templates, places the static destroyer body under the road, then leaves the HUD work
 * to BuildPointers and BuildGoalIndicators. A template carries a setup callback that gives an
 * object its sprite and a body already moving at terminal speed. The spawner and the HUD object
 * must exist before Build runs.
 */
using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The run scene's traffic and pick-ups: spawn points, templates, the destroyer, the pointers and goal indicators.</summary>
public static class GameSceneSpawner
{
    // Five lanes; their centres, in world x, line up with the lane marks of the road picture.
    public static readonly float[] LaneCentres = { -2.66f, -1.1425f, 0.375f, 1.8925f, 3.41f };
    // Just above the top edge (y = 8), each family at its own height so that a coin waiting at
    // its point does not block a pick-up's attempt at the same lane.
    public const float CoinSpawnY = 9.6f, EnemySpawnY = 10.4f, PickupSpawnY = 11.6f;
    public const float DestroyerY = -10.5f;  // just below the bottom edge (y = -8)

    // Gravity 40 with damping 2 gives a terminal speed of 20 × gravity scale. The road moves
    // 9 units a second (18 on nitrous): pick-ups ride with it, traffic drives ahead of us more slowly,
    // and on nitrous (scale 1) everything rushes past at 20.
    public const float Damping = 2f;
    public const float PickupGravityScale = 0.45f;
    public const float EnemyGravityScale = 0.3f;
    /// <summary>
    /// Gravity adds 40 × scale a second and damping takes off 2 × speed, so the speed settles where
    /// they match: 9 for pick-ups, 6 for traffic. Length drops the sign, so callers negate the
    /// result to move down.
    /// </summary>
    public static float TerminalSpeed(float scale) => GameSceneBuilder.WorldGravity.Length() * scale / Damping;

    public static readonly string[] EnemySprites = { "enemy_0", "enemy_1", "enemy_2", "enemy_3", "enemy_4" };

    // Canvas layout (reference units).
    public static readonly Vector2 PointerSize = new(110, 110);
    public static readonly Vector2 FirstPointerPos = new(75, -300);
    public const float PointerSpacing = 130f;
    public static readonly Vector2 GoalIconSize = new(64, 64);
    public static readonly Vector2 FirstGoalPos = new(-150, -160);
    public const float GoalSpacing = 76f;

    public static void Build(Scene scene, RandomSpawner spawner, SceneObject hud)
    {
        var points = scene.Create("SpawnPoints");
        // Index i is lane i in each returned array. The four pick-up kinds share a height, so
        // their points coincide, in lane 2 at (0.375, 11.6).
        SceneObject[] Points(string kind, float y)
        {
            var list = new SceneObject[LaneCentres.Length];
            for (int i = 0; i < list.Length; i++)
            {
                list[i] = scene.Create(kind + "Point" + i, points);
                list[i].Position = new Vector2(LaneCentres[i], y);
            }
            return list;
        }
        spawner.EnemyPoints = Points("Enemy", EnemySpawnY);
        spawner.CoinPoints = Points("Coin", CoinSpawnY);
        spawner.MagnetPoints = Points("Magnet", PickupSpawnY);
        spawner.DoublePoints = Points("Double", PickupSpawnY);
        spawner.NitrousPoints = Points("Nitrous", PickupSpawnY);
        spawner.WrenchPoints = Points("Wrench", PickupSpawnY);

        spawner.Enemystospawn = new Template[EnemySprites.Length];
        for (int i = 0; i < EnemySprites.Length; i++)
        {
            // The callback captures this copy, which is new on each pass. Reading EnemySprites[i]
            // inside it would use the shared loop variable, which is 5 once the loop ends and past
            // the last sprite.
            string sprite = EnemySprites[i];
            spawner.Enemystospawn[i] = new Template("Enemy" + i, "Enemy", o =>
            {
                o.Layer = 15;
                o.Add(new SpriteRenderer(sprite, GameSceneBuilder.CarSize));
                var body = new Body(BodyKind.Dynamic) { GravityScale = EnemyGravityScale, LinearDamping = Damping };
                body.AddBox(0.9f, 1.9f);
                o.Add(body);
                // At 6 units a second damping's 2 × 6 cancels gravity's 40 × 0.3, so the speed is
                // even from the first step. Started from rest, a car would linger near its spawn
                // point.
                body.Velocity = new Vector2(0, -TerminalSpeed(EnemyGravityScale));
            });
        }
        spawner.Coin = Pickup<GameGeneratorCoinsScript>("Coin", "Coin", "coin", 0.8f, 0.35f);
        spawner.Magnet = Pickup<GameGeneratorMagnetScript>("Magnet", "Untagged", "magnet", 1f, 0.45f);
        spawner.Double = Pickup<GameGeneratorDoubleSScript>("Double", "Untagged", "double", 1f, 0.45f);
        spawner.Nitrous = Pickup<GameGeneratorNitrousScript>("Nitrous", "Untagged", "nitrous", 1f, 0.45f);
        spawner.Wrench = Pickup<GameGeneratorWrenchScript>("Wrench", "Untagged", "wrench", 1f, 0.45f);

        var destroyer = scene.Create("Destroyer");
        // The box is twice the road's width, so it reaches a full road width to either side of the
        // camera centre.
        destroyer.Position = new Vector2(GameSceneBuilder.CameraCentre.X, DestroyerY);
        destroyer.Add(new Body(BodyKind.Static)).AddBox(GameSceneBuilder.RoadSize.X * 2f, 1f);
        destroyer.Add(new DestroyerScript());

        BuildPointers(scene, spawner, hud);
        BuildGoalIndicators(scene, spawner, hud);
    }

    private static Template Pickup<T>(string name, string tag, string sprite, float size, float radius) where T : PickupScript, new() =>
        new(name, tag, o =>
        {
            o.Layer = 10;
            o.Add(new SpriteRenderer(sprite, new Vector2(size, size)));
            var body = new Body(BodyKind.Dynamic) { GravityScale = PickupGravityScale, LinearDamping = Damping };
            body.AddCircle(radius, trigger: true);
            o.Add(body);
            body.Velocity = new Vector2(0, -TerminalSpeed(PickupGravityScale));
            // Made inside the callback, so each object set up by the template gets its own script
            // instance.
            o.Add(new T());
        });

    private static void BuildPointers(Scene scene, RandomSpawner spawner, SceneObject hud)
    {
        (SceneObject pointer, UiImage fill) Pointer(string name, string dial, Rgba colour, int slot)
        {
            // Slots run down the left edge at y = -300, -430 and -560.
            var pos = FirstPointerPos + new Vector2(0, -PointerSpacing * slot);
            var p = GameSceneBuilder.Widget(scene, name, hud, UiRect.At(new Vector2(0, 1), pos, PointerSize));
            p.Add(new UiImage(dial) { BlocksPointer = false });
            var f = GameSceneBuilder.Widget(scene, name + "Fill", p, UiRect.Stretch());
            var fill = f.Add(new UiImage("pointer_fill", colour) { Fill = FillMode.Radial, BlocksPointer = false });
            // The fill is a child of the dial, so hiding the dial hides both.
            p.Hide();
            return (p, fill);
        }
        (spawner.MagnetPointer, spawner.MgntPointer) = Pointer("MagnetPointer", "pointer_magnet", new Rgba(0.89f, 0.15f, 0.18f), 0);
        (spawner.DoublePointer, spawner.DblPointer) = Pointer("DoublePointer", "pointer_double", new Rgba(0.18f, 0.77f, 0.35f), 1);
        (spawner.NitrousPointer, spawner.NtrsPointer) = Pointer("NitrousPointer", "pointer_nitrous", new Rgba(0.12f, 0.48f, 0.94f), 2);
    }

    private static void BuildGoalIndicators(Scene scene, RandomSpawner spawner, SceneObject hud)
    {
        string[] sprites = { "coin", "magnet", "double", "nitrous", "wrench" };
        string[] names = { "GoalCoins", "GoalMagnets", "GoalDoubles", "GoalNitrous", "GoalWrenches" };
        for (int k = 0; k < 5; k++)
        {
            // The row's x positions are -150, -74, 2, 78 and 154.
            var pos = FirstGoalPos + new Vector2(GoalSpacing * k, 0);
            var icon = GameSceneBuilder.Widget(scene, names[k], hud, UiRect.At(new Vector2(0.5f, 1), pos, GoalIconSize));
            icon.Add(new UiImage(sprites[k]) { BlocksPointer = false });
            // Only the coin goal starts out shown.
            if (k > 0) icon.Hide();
            // The array is filled here, not created, so it must already have room for five
            // entries. The index fixes the goal order: coin, magnet, double, nitrous, wrench.
            spawner.Requirmentstospawn[k] = icon;
        }
    }
}
