namespace NitroLanes.Tests.Scoring;

/// <summary>
/// The fifteen goal counts by their short names ("Coins_first_fifty" for
/// <c>pause.Required_Coins_first_fifty</c>), read and written through the fields themselves, so a
/// rename breaks the build rather than a test run.
/// </summary>
internal static class GoalFields
{
    private static readonly (string Name, Func<int> Get, Action<int> Set)[] Table =
    [
        ("Coins_first_fifty", () => pause.Required_Coins_first_fifty, v => pause.Required_Coins_first_fifty = v),
        ("Mgnts_first_fifty", () => pause.Required_Mgnts_first_fifty, v => pause.Required_Mgnts_first_fifty = v),
        ("Doubles_first_fifty", () => pause.Required_Doubles_first_fifty, v => pause.Required_Doubles_first_fifty = v),
        ("Nitrous_first_fifty", () => pause.Required_Nitrous_first_fifty, v => pause.Required_Nitrous_first_fifty = v),
        ("Wrenches_first_fifty", () => pause.Required_Wrenches_first_fifty, v => pause.Required_Wrenches_first_fifty = v),
        ("Coins_next_hundred", () => pause.Required_Coins_next_hundred, v => pause.Required_Coins_next_hundred = v),
        ("Mgnts_next_hundred", () => pause.Required_Mgnts_next_hundred, v => pause.Required_Mgnts_next_hundred = v),
        ("Doubles_next_hundred", () => pause.Required_Doubles_next_hundred, v => pause.Required_Doubles_next_hundred = v),
        ("Nitrous_next_hundred", () => pause.Required_Nitrous_next_hundred, v => pause.Required_Nitrous_next_hundred = v),
        ("Wrenches_next_hundred", () => pause.Required_Wrenches_next_hundred, v => pause.Required_Wrenches_next_hundred = v),
        ("Coins_next_eighty", () => pause.Required_Coins_next_eighty, v => pause.Required_Coins_next_eighty = v),
        ("Mgnts_next_eighty", () => pause.Required_Mgnts_next_eighty, v => pause.Required_Mgnts_next_eighty = v),
        ("Doubles_next_eighty", () => pause.Required_Doubles_next_eighty, v => pause.Required_Doubles_next_eighty = v),
        ("Nitrous_next_eighty", () => pause.Required_Nitrous_next_eighty, v => pause.Required_Nitrous_next_eighty = v),
        ("Wrenches_next_eighty", () => pause.Required_Wrenches_next_eighty, v => pause.Required_Wrenches_next_eighty = v),
    ];

    public static IEnumerable<string> Names => Table.Select(f => f.Name);

    public static int Get(string name) => Find(name).Get();

    public static void Set(string name, int value) => Find(name).Set(value);

    private static (string Name, Func<int> Get, Action<int> Set) Find(string name) =>
        Array.Find(Table, f => f.Name == name) is { Name: not null } f ? f : throw new ArgumentException($"No goal field \"{name}\".", nameof(name));
}
