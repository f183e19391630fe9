using System.Numerics;
using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>The game's name at the top of the menu screens, and the road and car behind them.</summary>
public static class LogoBuilder
{
    private static readonly Vector2 TitlePos = new(0, -150), TitleSize = new(700, 130);
    private static readonly Vector2 SecondPos = new(0, -270), SecondSize = new(700, 110);

    /// <summary>Where the logo ends, measured down from the top of the canvas.</summary>
    public const float Bottom = 380f;

    private const float MenuCarY = -6.3f, MenuCarScale = 1.3f;
    private const int MenuCarLayer = 20;

    /// <summary>"NITRO" over "LANES"; the two labels are named <paramref name="name"/> and <paramref name="name"/>2.</summary>
    public static void Build(Scene scene, SceneObject parent, string name)
    {
        UiKit.Text(scene, name, parent, UiKit.Top(TitlePos, TitleSize), "NITRO", Theme.LogoSize, Theme.Gold);
        UiKit.Text(scene, name + "2", parent, UiKit.Top(SecondPos, SecondSize), "LANES", Theme.LogoSecondSize);
    }

    /// <summary>The still road with a car on it, under every menu screen.</summary>
    public static void Backdrop(Scene scene)
    {
        RoadBuilder.Road(scene, "MenuRoad");
        var car = scene.Create("MenuCar");
        car.Position = new Vector2(RoadLayout.CameraCentre.X, MenuCarY);
        car.Layer = MenuCarLayer;
        car.Add(new SpriteRenderer(SelectedCarLook.SpriteOf(0), RoadLayout.CarSize * MenuCarScale));
        car.Add(new SelectedCarLook());
    }
}
