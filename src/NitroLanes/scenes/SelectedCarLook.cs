using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Dresses a picture or a sprite in the player's selected car, so every car that stands for the
/// player (the menu's road, the steering hints) is the one they chose. It looks again each frame,
/// since the shop can change the choice while the menu stays up.
/// </summary>
public sealed class SelectedCarLook : Behaviour
{
    private static readonly string[] Sprites = CarSprites();
    private int _shown = -1;

    private static string[] CarSprites()
    {
        var names = new string[NavigateCarsShop.CarCount];
        for (int k = 0; k < names.Length; k++) names[k] = "car_" + DecimalText.Of(k);
        return names;
    }

    /// <summary>The sprite of car <paramref name="car"/>; the first car for an index no car has.</summary>
    public static string SpriteOf(int car) => Sprites[car >= 0 && car < Sprites.Length ? car : 0];

    protected override void Created() => Refresh();
    protected override void FrameStep() => Refresh();

    private void Refresh()
    {
        int car = Engine.Settings.GetInt(NavigateCarsShop.lastcarselected, 0);
        if (car == _shown) return;
        _shown = car;
        var sprite = SpriteOf(car);
        if (Object.Get<UiImage>() is { } image) image.Sprite = sprite;
        if (Object.Get<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
    }
}
