using System.Numerics;
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Headless;

namespace NitroLanes.Tests.Progress;

/// <summary>
/// A bare level map: a full-screen vertical scroll view over a content panel, a level button
/// recipe (button with a background image and a label child) and the passed sprite, driven by
/// <see cref="levels"/>. Built as its own scene so the map can be tested before the menu has one.
/// </summary>
internal static class LevelMapFixture
{
    public const string OpenSprite = "level_open", PassedSprite = "level_passed";
    public static readonly Vector2 ButtonSize = new(150, 150);

    public static readonly Template Button = new("LevelBtn", "Untagged", o =>
    {
        o.Add(UiRect.Centered(Vector2.Zero, ButtonSize));
        o.Add(new UiImage(OpenSprite));
        o.Add(new UiButton());
        var label = o.Scene.Create("LevelLabel", o);
        label.Add(UiRect.Stretch());
        label.Add(new UiLabel("", 56));
    });

    public static void Build(Scene scene)
    {
        var canvas = scene.Create("MapCanvas");
        canvas.Add(new Canvas());
        var view = scene.Create("LevelMap", canvas);
        var viewRect = view.Add(UiRect.Stretch());
        view.Add(new UiImage(null, new Rgba(0, 0, 0, 0.5f)));
        var content = scene.Create("LevelContent", view);
        var contentRect = content.Add(new UiRect());
        var scroll = view.Add(new UiScrollView { Content = content });
        var passed = scene.Create("PassedLook", canvas);
        passed.Add(new UiImage(PassedSprite));
        passed.Hide();
        view.Add(new levels
        {
            LevelBtn = Button,
            LevelPassedBG = passed.Get<UiImage>(),
            contentPanel = contentRect,
            myScrollRect = scroll,
        });
    }

    /// <summary>A host on the map scene with the given progress, built and stepped once (the map is created at its start).</summary>
    public static HeadlessHost Open(string progress, string sceneName = SceneNames.Menu)
    {
        MyGooglePlayServices.LvlsActiveSavedData = progress;
        var host = new HeadlessHost(e => e.RegisterScene(sceneName, Build));
        host.Load(sceneName);
        host.Step();
        return host;
    }

    public static levels Map(this HeadlessHost host) => host.Get<levels>("LevelMap");
    public static UiRect Content(this HeadlessHost host) => host.Get<UiRect>("LevelContent");

    /// <summary>The level buttons in child order.</summary>
    public static List<SceneObject> Buttons(this HeadlessHost host)
    {
        var list = new List<SceneObject>();
        foreach (var c in host.Find("LevelContent").Children)
            if (c.Get<UiButton>() != null) list.Add(c);
        return list;
    }

    public static SceneObject ButtonOf(this HeadlessHost host, int level)
    {
        foreach (var b in host.Buttons())
            if (b.GetInChildren<UiLabel>()!.Text == level.ToString()) return b;
        throw new InvalidOperationException($"no button for level {level}");
    }

    /// <summary>A click as the pointer gives it: the button's handlers if it is interactable.</summary>
    public static void ClickLevel(this HeadlessHost host, int level) => UiSystem.ClickObject(host.ButtonOf(level));
}
