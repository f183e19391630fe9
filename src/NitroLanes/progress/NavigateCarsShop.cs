using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The car shop: seven models in five colours, one car on show at a time. Car k = 5 × model + colour
/// is bought with coins or diamonds after a confirmation, and an owned car can be selected for the
/// run scene, which reads it from the settings store.
/// </summary>
public class NavigateCarsShop : Behaviour
{
    public const int CarCount = GameRules.CarCount;
    public const int ColourCount = GameRules.CarColours;
    public const float GetMoreSeconds = 3f;

    /// <summary>Coin labels per model, in thousands; the diamond label is a tenth of it.</summary>
    private static readonly int[] CoinThousands = [50, 100, 200, 400, 600, 800, 1200];
    private static readonly string[] CoinLabels = LabelsOf(1);
    private static readonly string[] DiamondLabels = LabelsOf(10);

    private static string[] LabelsOf(int divisor)
    {
        var labels = new string[CoinThousands.Length];
        for (int m = 0; m < labels.Length; m++) labels[m] = DecimalText.Of(CoinThousands[m] / divisor) + "K";
        return labels;
    }

    /// <summary>The coin price label of car <paramref name="k"/>'s model ("50K" … "1200K").</summary>
    public static string CoinLabelOf(int k) => CoinLabels[Math.Clamp(k / ColourCount, 0, CoinLabels.Length - 1)];

    /// <summary>The diamond price label of car <paramref name="k"/>'s model ("5K" … "120K").</summary>
    public static string DiamondLabelOf(int k) => DiamondLabels[Math.Clamp(k / ColourCount, 0, DiamondLabels.Length - 1)];

    public static string KeyOf(int k) => "car" + DecimalText.Of(k);

    public SceneObject? getMore;
    public List<SceneObject?> CarsModels = new();
    public static int CurrentCar { get => GameSession.Current.Menu.CarOnShow; set => GameSession.Current.Menu.CarOnShow = value; }
    public List<SceneObject?> ActiveCarModel = new();
    public static int blue_Model_Index { get => GameSession.Current.Menu.ModelFirstCar; set => GameSession.Current.Menu.ModelFirstCar = value; }
    public SceneObject? pause_everything;
    public string CoinPriceText = "";
    public string ActualCoinPrice = "";
    public string DiamondPriceText = "";
    public string ActualDiamondPrice = "";
    public UiButton? ok;
    public UiButton? cancel;
    public UiButton? Left;
    public UiButton? Right;
    public UiButton? Select;
    public UiButton? CoinCost;
    public UiButton? DiamondCost;
    public bool buyWithCoins = false;
    public bool buyWithDiamonds = false;
    public UiButton?[] ColorsBtns = new UiButton?[ColourCount];
    public SceneObject? CarOwnedimg;
    public SceneObject? CarSelectedimg;
    public static int SelectedCarListIndex { get => GameSession.Current.Menu.SelectedCar; set => GameSession.Current.Menu.SelectedCar = value; }
    /// <summary>The settings key of the car the player drives.</summary>
    public static string lastcarselected => StoredNames.LastSelectedCarKey;
    public int Index_Car_Coin_Price = 0;
    public int Index_Car_Diamond_Price = 0;
    public int userCoins = 0;
    public int userDiamonds = 0;
    public int carPriceC = 0;
    public int carPriceD = 0;

    // What the screen tells the player beyond the marks (set in the scene).
    /// <summary>The notice SELECT on a car not owned shows: how to get it.</summary>
    public SceneObject? notOwned;
    public UiLabel? notOwnedText;
    /// <summary>One mark per colour button; only the colour on show has its mark up.</summary>
    public SceneObject?[] ColourMarks = new SceneObject?[ColourCount];
    /// <summary>Over the price buttons: what they are for, or that the car is the player's.</summary>
    public UiLabel? PriceCaption;

    public const string BuyCaption = "BUY WITH";
    public const string OwnedCaption = "IN YOUR GARAGE";
    public const string NotOwnedTitle = "NOT YOURS YET";

    private bool _started;
    private int _ownedCount = -1;
    private string? _carsText;

    protected override void Started()
    {
        if (!MyGooglePlayServices.BuyedCars.Contains("car0")) MyGooglePlayServices.BuyedCars.Add("car0");
        Select?.OnClick(CurrentSelectedCar);
        ShowSelectedCar();

        Left?.OnClick(CarModelLeft);
        Right?.OnClick(CarModelRight);
        ColorsBtns[0]?.OnClick(BlueColor);
        ColorsBtns[1]?.OnClick(GreenColor);
        ColorsBtns[2]?.OnClick(PurpleColor);
        ColorsBtns[3]?.OnClick(RedColor);
        ColorsBtns[4]?.OnClick(YellowColor);
        CoinCost?.OnClick(BuyCarWithCoin);
        DiamondCost?.OnClick(BuyCarWithDiamond);
        ok?.OnClick(Confirm_Buy);
        cancel?.OnClick(Cancel_Buy);
        _started = true;
    }

    // The component starts once per scene, but the screen can be left and opened again: every
    // visit begins on the car the player drives, as the first one did.
    protected override void ShownChanged(bool shown)
    {
        if (!shown || !_started) return;
        CloseDialog();
        notOwned?.Hide();
        ShowSelectedCar();
    }

    /// <summary>The car the run scene will give the player (car 0 until one is selected).</summary>
    private int StoredCar()
    {
        int k = Engine.Settings.GetInt(lastcarselected, 0);
        return k >= 0 && k < CarCount ? k : 0;
    }

    /// <summary>Puts the selected car on show, on its model with its colour.</summary>
    private void ShowSelectedCar()
    {
        for (int k = 0; k < CarsModels.Count; k++) CarsModels[k]?.Hide();
        int car = StoredCar();
        blue_Model_Index = car - car % ColourCount;
        SelectedCarListIndex = car;
        ModelAt(car)?.Show();
        Car_Pricing_Viewer();
        FillActiveModel();
        RefreshState();
    }

    /// <summary>
    /// Marks and buttons for the car on show: owned or for sale (an owned car has no price buttons),
    /// selected or not, which colour. Redone whenever the car on show or the owned cars change.
    /// </summary>
    private void RefreshState()
    {
        _ownedCount = MyGooglePlayServices.BuyedCars.Count;
        _carsText = MyGooglePlayServices.CarsSavedData;
        int shown = ShownCar();
        if (shown < 0) return;
        bool owned = IsOwned(shown);
        CarOwnedimg?.SetShown(owned);
        CarSelectedimg?.SetShown(owned && shown == StoredCar());
        CoinCost?.Object.SetShown(!owned);
        DiamondCost?.Object.SetShown(!owned);
        if (PriceCaption != null) PriceCaption.Text = owned ? OwnedCaption : BuyCaption;
        int colour = shown - blue_Model_Index;
        for (int c = 0; c < ColourMarks.Length; c++) ColourMarks[c]?.SetShown(c == colour);
    }

    // A sign-in's read or a committed write can change the owned cars while the shop is up.
    protected override void FrameStep()
    {
        if (MyGooglePlayServices.BuyedCars.Count != _ownedCount || !ReferenceEquals(MyGooglePlayServices.CarsSavedData, _carsText))
            RefreshState();
    }

    private SceneObject? ModelAt(int k) => k >= 0 && k < CarsModels.Count ? CarsModels[k] : null;

    private void FillActiveModel()
    {
        ActiveCarModel.Clear();
        for (int c = 0; c < ColourCount; c++) ActiveCarModel.Add(ModelAt(blue_Model_Index + c));
    }

    /// <summary>The index of the car on show (the last one if several are), or -1.</summary>
    private int ShownCar()
    {
        int shown = -1;
        for (int k = 0; k < CarsModels.Count; k++)
            if (CarsModels[k] is { ShownSelf: true }) shown = k;
        return shown;
    }

    /// <summary>
    /// Owned: in the list read back from the cars record, or already in the held cars text. The
    /// second covers a purchase whose cars write has not come back (or cannot be made while
    /// signed out), so it is never charged a second time.
    /// </summary>
    public static bool IsOwned(int k) => Owns(GameSession.Current.Progress, k);

    /// <summary>Car <paramref name="k"/> is in <paramref name="progress"/>'s owned list or its held cars text.</summary>
    internal static bool Owns(HeldProgress progress, int k)
    {
        string key = KeyOf(k);
        return progress.BuyedCars.Contains(key) || HeldTextHolds(progress.CarsSavedData, key);
    }

    private static bool HeldTextHolds(string? text, string key)
    {
        if (string.IsNullOrEmpty(text)) return false;
        int start = 0;
        while (start <= text.Length)
        {
            int comma = text.IndexOf(',', start);
            int end = comma < 0 ? text.Length : comma;
            if (end - start == key.Length && string.CompareOrdinal(text, start, key, 0, key.Length) == 0) return true;
            if (comma < 0) break;
            start = comma + 1;
        }
        return false;
    }

    public void Car_Pricing_Viewer()
    {
        for (int k = 0; k < CarsModels.Count; k++)
        {
            if (CarsModels[k] is not { ShownSelf: true }) continue;
            SetLabel(CoinCost, CoinLabelOf(k));
            SetLabel(DiamondCost, DiamondLabelOf(k));
        }
    }

    private static UiLabel? LabelOf(UiButton? button) => button?.Object.GetInChildren<UiLabel>();

    private static void SetLabel(UiButton? button, string text)
    {
        if (LabelOf(button) is { } label) label.Text = text;
    }

    public void CarModelLeft()
    {
        CarSelectedimg?.Hide();
        if (blue_Model_Index > 30 || blue_Model_Index < 5) return;
        ChangeModel(-ColourCount);
    }

    public void CarModelRight()
    {
        CarSelectedimg?.Hide();
        if (blue_Model_Index > 25 || blue_Model_Index < 0) return;
        ChangeModel(ColourCount);
    }

    private void ChangeModel(int step)
    {
        foreach (var variant in ActiveCarModel) variant?.Hide();
        ModelAt(blue_Model_Index)?.Hide();
        blue_Model_Index += step;
        ActiveCarModel.Clear();
        ModelAt(blue_Model_Index)?.Show();
        Car_Pricing_Viewer();
        FillActiveModel();
        RefreshState();
    }

    public void BlueColor() => ShowColour(0);
    public void GreenColor() => ShowColour(1);
    public void PurpleColor() => ShowColour(2);
    public void RedColor() => ShowColour(3);
    public void YellowColor() => ShowColour(4);

    private void ShowColour(int c)
    {
        CarSelectedimg?.Hide();
        foreach (var variant in ActiveCarModel) variant?.Hide();
        if (c < ActiveCarModel.Count) ActiveCarModel[c]?.Show();
        RefreshState();
    }

    public void CurrentSelectedCar()
    {
        bool selected = false;
        for (int k = 0; k < CarsModels.Count; k++)
        {
            if (CarsModels[k] is not { ShownSelf: true } || !IsOwned(k)) continue;
            SelectedCarListIndex = k;
            StoredNames.LastSelectedCar.Write(Engine.Settings, k);
            CarSelectedimg?.Show();
            selected = true;
        }
        if (selected)
        {
            notOwned?.Hide();
            RefreshState();
        }
        else if (ShownCar() is int shown and >= 0) TellHowToGet(shown);
    }

    /// <summary>The text of the notice for a car not owned: what it costs in either currency.</summary>
    public static string HowToGet(int k) => "Buy it first: " + CoinLabelOf(k) + " coins or " + DiamondLabelOf(k) + " diamonds.";

    private void TellHowToGet(int k)
    {
        if (notOwnedText != null)
        {
            float width = notOwnedText.Object.Get<UiRect>()?.SizeDelta.X ?? 0f;
            notOwnedText.Text = width > 0 ? UiKit.Wrap(HowToGet(k), width, notOwnedText.FontSize) : HowToGet(k);
        }
        getMore?.Hide(); // one notice at a time, in the same place
        if (notOwned is { ShownSelf: false }) RunRoutine(Hide_NotOwned());
    }

    /// <summary>Shows the not-owned notice for three seconds of real time; a press while it is up only changes its text.</summary>
    public IEnumerator<Wait> Hide_NotOwned()
    {
        if (notOwned == null || notOwned.ShownSelf) yield break;
        notOwned.Show();
        yield return Wait.ForRealSeconds(GetMoreSeconds);
        notOwned.Hide();
    }

    /// <summary>The price a label stands for: its number without the trailing "K", in thousands; 0 when it is not a price.</summary>
    public static int PriceOfLabel(string? label, out string withoutSuffix, out int thousands)
    {
        label ??= "";
        withoutSuffix = label.Length > 0 ? label[..^1] : "";
        thousands = DecimalText.ToInt(withoutSuffix);
        long price = (long)thousands * 1000;
        return price > int.MaxValue || price < 0 ? 0 : (int)price;
    }

    public void BuyCarWithCoin()
    {
        int shown = ShownCar();
        if (shown >= 0 && IsOwned(shown)) return; // nothing to buy: the price buttons are away for it
        if (shown >= 0) CurrentCar = shown;
        CoinPriceText = LabelOf(CoinCost)?.Text ?? "";
        carPriceC = PriceOfLabel(CoinPriceText, out ActualCoinPrice, out Index_Car_Coin_Price);
        ActualCoinPrice = DecimalText.Of(carPriceC);
        userCoins = DecimalText.ToInt(MyGooglePlayServices.CoinsSavedData);
        // A label that is not a price sells nothing; it must not give the car away.
        if (carPriceC <= 0) return;
        if (userCoins < carPriceC) RunRoutine(Hide_GetMoretxt());
        else
        {
            MenuScreens.OpenFrom(this, pause_everything);
            buyWithCoins = true;
        }
    }

    public void BuyCarWithDiamond()
    {
        int shown = ShownCar();
        if (shown >= 0 && IsOwned(shown)) return;
        if (shown >= 0) CurrentCar = shown;
        DiamondPriceText = LabelOf(DiamondCost)?.Text ?? "";
        carPriceD = PriceOfLabel(DiamondPriceText, out ActualDiamondPrice, out Index_Car_Diamond_Price);
        ActualDiamondPrice = DecimalText.Of(carPriceD);
        userDiamonds = DecimalText.ToInt(MyGooglePlayServices.DiamondsSavedData);
        if (carPriceD <= 0) return;
        if (userDiamonds < carPriceD) RunRoutine(Hide_GetMoretxt());
        else
        {
            MenuScreens.OpenFrom(this, pause_everything);
            buyWithDiamonds = true;
        }
    }

    public void Confirm_Buy()
    {
        if (buyWithCoins)
        {
            // The wallet as it is now: a prize or a sync while the dialog was open must not be overwritten.
            userCoins = DecimalText.ToInt(MyGooglePlayServices.CoinsSavedData);
            if (CanBuy(userCoins, carPriceC))
            {
                userCoins -= carPriceC;
                MyGooglePlayServices.CoinsSavedData = DecimalText.Of(userCoins);
                Bought();
            }
        }
        else if (buyWithDiamonds)
        {
            userDiamonds = DecimalText.ToInt(MyGooglePlayServices.DiamondsSavedData);
            if (CanBuy(userDiamonds, carPriceD))
            {
                userDiamonds -= carPriceD;
                MyGooglePlayServices.DiamondsSavedData = DecimalText.Of(userDiamonds);
                Bought();
            }
        }
        CloseDialog();
    }

    private static bool CanBuy(int wallet, int price) =>
        CurrentCar > 0 && CurrentCar < CarCount && price > 0 && wallet >= price && !IsOwned(CurrentCar);

    /// <summary>The wallet is charged already; save it, then add the car to the cars record.</summary>
    private void Bought()
    {
        // Signed out, no write is made and nothing would ever end the loading indicator.
        if (GameServices.IsSignedIn) MyGooglePlayServices.loadingFinished = false;
        MyGooglePlayServices.OpenSaveScores(true);
        MyGooglePlayServices.CarsSavedData += "," + KeyOf(CurrentCar);
        MyGooglePlayServices.OpenSaveCars(true);
        CarOwnedimg?.Show();
        RefreshState();
    }

    public void Cancel_Buy() => CloseDialog();

    private void CloseDialog()
    {
        MenuScreens.CloseFrom(this, pause_everything);
        buyWithCoins = false;
        buyWithDiamonds = false;
    }

    public IEnumerator<Wait> Hide_GetMoretxt()
    {
        if (getMore == null || getMore.ShownSelf) yield break;
        notOwned?.Hide();
        getMore.Show();
        yield return Wait.ForRealSeconds(GetMoreSeconds);
        getMore.Hide();
    }
}
