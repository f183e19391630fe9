using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// Where the player is among the car models: "MODEL 3 OF 7" over the car, and the arrow that
/// leads nowhere at the first or last model drawn faded.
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
        if (LeftArrow != null) LeftArrow.Color = model == 0 ? Faded : Rgba.White;
        if (RightArrow != null) RightArrow.Color = model == Models - 1 ? Faded : Rgba.White;
    }
}
