using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Where the player is among the car models: "MODEL 3 OF 7" over the car, and the arrow that
/// leads nowhere at the first or last model drawn faded and switched off.
/// </summary>
public class CarShopModelText : Behaviour
{
    public UiLabel? ModelText;
    public UiImage? LeftArrow;
    public UiImage? RightArrow;

    private const int Models = NavigateCarsShop.CarCount / NavigateCarsShop.ColourCount;
    private static readonly string[] Texts = MakeTexts();
    private static readonly Rgba Faded = new(1f, 1f, 1f, 0.3f);

    private int _model = -1;

    private static string[] MakeTexts()
    {
        var texts = new string[Models];
        for (int m = 0; m < Models; m++) texts[m] = "MODEL " + DecimalText.Of(m + 1) + " OF " + DecimalText.Of(Models);
        return texts;
    }

    protected override void FrameStep()
    {
        int model = Math.Clamp(NavigateCarsShop.blue_Model_Index / NavigateCarsShop.ColourCount, 0, Models - 1);
        if (model == _model) return;
        _model = model;
        if (ModelText != null) ModelText.Text = Texts[model];
        Lead(LeftArrow, model > 0);
        Lead(RightArrow, model < Models - 1);
    }

    // An arrow that leads nowhere is faded and no control: the keyboard focus passes it by.
    private static void Lead(UiImage? arrow, bool somewhere)
    {
        if (arrow == null) return;
        arrow.Color = somewhere ? Rgba.White : Faded;
        if (arrow.Object.Get<UiButton>() is { } button) button.Interactable = somewhere;
    }
}
