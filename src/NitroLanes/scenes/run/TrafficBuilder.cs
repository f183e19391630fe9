using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The run's traffic and pick-ups: the spawner with its spawn points and templates, and the destroyer.</summary>
public static class TrafficBuilder
{
    // Just above the top edge (y = 8), each family at its own height so that a coin waiting at
    // its point does not block a pick-up's attempt at the same lane.
    private const float CoinSpawnY = 9.6f, EnemySpawnY = 10.4f, PickupSpawnY = 11.6f;
    private const float DestroyerY = -10.5f;  // just below the bottom edge (y = -8)

    // Gravity 40 with damping 2 gives a terminal speed of 20 × gravity scale. The road moves
    // 9 units a second (18 on nitrous): pick-ups ride with it, traffic drives ahead of us more slowly,
    // and on nitrous (scale 1) everything rushes past at 20.
    private const float Damping = 2f;
    private const float PickupGravityScale = 0.45f;
    private const float EnemyGravityScale = 0.3f;
    private static float TerminalSpeed(float scale) => RoadLayout.WorldGravity.Length() * scale / Damping;

    private const int EnemyLayer = 15, PickupLayer = 10;
    private static readonly Vector2 EnemyCollider = new(0.9f, 1.9f);
    private const float CoinSize = 0.8f, CoinRadius = 0.35f, ItemSize = 1f, ItemRadius = 0.45f;

    private static readonly string[] EnemySprites = { "enemy_0", "enemy_1", "enemy_2", "enemy_3", "enemy_4" };

    public static RandomSpawner Build(Scene scene)
    {
        var spawner = scene.Create("Spawner", tag: "Spawner").Add(new RandomSpawner());

        var points = scene.Create("SpawnPoints");
        SceneObject[] Points(string kind, float y)
        {
            var lanes = RoadLayout.LaneCentres;
            var list = new SceneObject[lanes.Length];
            for (int i = 0; i < list.Length; i++)
            {
                list[i] = scene.Create(kind + "Point" + i, points);
                list[i].Position = new Vector2(lanes[i], y);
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
        for (int i = 0; i < EnemySprites.Length; i++) spawner.Enemystospawn[i] = Enemy(i);
        spawner.Coin = Pickup<GameGeneratorCoinsScript>("Coin", "Coin", "coin", CoinSize, CoinRadius);
        spawner.Magnet = Pickup<GameGeneratorMagnetScript>("Magnet", "Untagged", "magnet", ItemSize, ItemRadius);
        spawner.Double = Pickup<GameGeneratorDoubleSScript>("Double", "Untagged", "double", ItemSize, ItemRadius);
        spawner.Nitrous = Pickup<GameGeneratorNitrousScript>("Nitrous", "Untagged", "nitrous", ItemSize, ItemRadius);
        spawner.Wrench = Pickup<GameGeneratorWrenchScript>("Wrench", "Untagged", "wrench", ItemSize, ItemRadius);

        var destroyer = scene.Create("Destroyer");
        destroyer.Position = new Vector2(RoadLayout.CameraCentre.X, DestroyerY);
        destroyer.Add(new Body(BodyKind.Static)).AddBox(RoadLayout.RoadSize.X * 2f, 1f);
        destroyer.Add(new DestroyerScript());
        return spawner;
    }

    private static Template Enemy(int i)
    {
        string sprite = EnemySprites[i];
        return new Template("Enemy" + i, "Enemy", o =>
        {
            o.Layer = EnemyLayer;
            o.Add(new SpriteRenderer(sprite, RoadLayout.CarSize));
            var body = new Body(BodyKind.Dynamic) { GravityScale = EnemyGravityScale, LinearDamping = Damping };
            body.AddBox(EnemyCollider.X, EnemyCollider.Y);
            o.Add(body);
            body.Velocity = new Vector2(0, -TerminalSpeed(EnemyGravityScale));
        });
    }

    private static Template Pickup<T>(string name, string tag, string sprite, float size, float radius) where T : PickupScript, new() =>
        new(name, tag, o =>
        {
            o.Layer = PickupLayer;
            o.Add(new SpriteRenderer(sprite, new Vector2(size, size)));
            var body = new Body(BodyKind.Dynamic) { GravityScale = PickupGravityScale, LinearDamping = Damping };
            body.AddCircle(radius, trigger: true);
            o.Add(body);
            body.Velocity = new Vector2(0, -TerminalSpeed(PickupGravityScale));
            o.Add(new T());
        });
}
