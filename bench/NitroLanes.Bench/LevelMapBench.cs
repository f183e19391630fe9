using System.Numerics;
using BenchmarkDotNet.Attributes;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Bench;

/// <summary>
/// The level map: building it (230 buttons, the group lists, the lock state) as the menu scene
/// loads, and one frame while the player drags the map up and down.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LevelMapBench
{
    private const string MapScene = SceneNames.Menu;
    private HeadlessHost _host = null!;
    private int _frame;

    /// <summary>The menu's own map screen, shown at once, with the starters its buttons call.</summary>
    private static void BuildMap(Scene scene)
    {
        var flow = scene.Create("MenuFlow");
        var screens = scene.Create(MenuScreens.ObjectName).Add(new MenuScreens());
        var map = LevelMapBuilder.Build(scene, screens, flow.Add(new pause()), flow.Add(new GameScene()));
        map.Show();
    }

    [GlobalSetup]
    public void Setup()
    {
        MyGooglePlayServices.LvlsActiveSavedData = "120";
        _host = new HeadlessHost(e => e.RegisterScene(MapScene, BuildMap));
        _host.Load(MapScene);
        _host.Step();
        // Warm up: a few drags so every list and the scroll view's state reach their working size.
        for (int i = 0; i < 600; i++) Scroll();
    }

    /// <summary>A finger held on the map, swept 600 units down and back every two seconds.</summary>
    private void Scroll()
    {
        var at = new Vector2(360, 400 + 300 * MathF.Sin(_frame * MathF.PI / 60f));
        if (_frame == 0) _host.PressAtScreen(at); else _host.DragToScreen(at);
        _host.Step(1f / 60f);
        _frame++;
    }

    [Benchmark]
    public void BuildMapScene()
    {
        _host.Load(MapScene);
        _host.Step(1f / 60f); // the map is created when it starts, on the first frame
    }

    [Benchmark]
    public void ScrollFrame() => Scroll();
}
