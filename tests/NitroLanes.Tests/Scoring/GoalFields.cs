/*
 * Gives the tests access by name or by index to state that the game exposes as separate properties
 * on pause and levels. Goals go through a dictionary of getter and setter pairs, which Get, Set
 * and Names work on, while the group flags and level lists sit in arrays whose position is the
 * group index. Nothing is cached: each delegate reaches the live property when it is called, so a
 * test sees the current value and also exercises that property. The array order must match the
 * catalogue, since LevelCatalogueTests compares the entries by index.
 */
namespace NitroLanes.Tests.Scoring;

/// <summary>The fifteen goal fields and the 23 group flags by the names the tables use, read and written through their own properties.</summary>
internal static class GoalFields
{
    /// <summary>
    /// Each key is the property name without "Required_", and both delegates of an entry must name
    /// that same property. If a getter and a setter pointed to different ones, a test could write a
    /// goal and read back another. The suffix tells the tier: first_fifty is for levels 1 to 50,
    /// next_hundred for 51 to 150 and next_eighty for 151 to 230, with five kinds in each.
    /// </summary>
    private static readonly Dictionary<string, (Func<int> Get, Action<int> Set)> Fields = new()
    {
        ["Coins_first_fifty"] = (() => pause.Required_Coins_first_fifty, v => pause.Required_Coins_first_fifty = v),
        ["Mgnts_first_fifty"] = (() => pause.Required_Mgnts_first_fifty, v => pause.Required_Mgnts_first_fifty = v),
        ["Doubles_first_fifty"] = (() => pause.Required_Doubles_first_fifty, v => pause.Required_Doubles_first_fifty = v),
        ["Nitrous_first_fifty"] = (() => pause.Required_Nitrous_first_fifty, v => pause.Required_Nitrous_first_fifty = v),
        ["Wrenches_first_fifty"] = (() => pause.Required_Wrenches_first_fifty, v => pause.Required_Wrenches_first_fifty = v),
        ["Coins_next_hundred"] = (() => pause.Required_Coins_next_hundred, v => pause.Required_Coins_next_hundred = v),
        ["Mgnts_next_hundred"] = (() => pause.Required_Mgnts_next_hundred, v => pause.Required_Mgnts_next_hundred = v),
        ["Doubles_next_hundred"] = (() => pause.Required_Doubles_next_hundred, v => pause.Required_Doubles_next_hundred = v),
        ["Nitrous_next_hundred"] = (() => pause.Required_Nitrous_next_hundred, v => pause.Required_Nitrous_next_hundred = v),
        ["Wrenches_next_hundred"] = (() => pause.Required_Wrenches_next_hundred, v => pause.Required_Wrenches_next_hundred = v),
        ["Coins_next_eighty"] = (() => pause.Required_Coins_next_eighty, v => pause.Required_Coins_next_eighty = v),
        ["Mgnts_next_eighty"] = (() => pause.Required_Mgnts_next_eighty, v => pause.Required_Mgnts_next_eighty = v),
        ["Doubles_next_eighty"] = (() => pause.Required_Doubles_next_eighty, v => pause.Required_Doubles_next_eighty = v),
        ["Nitrous_next_eighty"] = (() => pause.Required_Nitrous_next_eighty, v => pause.Required_Nitrous_next_eighty = v),
        ["Wrenches_next_eighty"] = (() => pause.Required_Wrenches_next_eighty, v => pause.Required_Wrenches_next_eighty = v),
    };

    /// <summary>Every goal field name, without "Required_".</summary>
    public static IEnumerable<string> Names => Fields.Keys;

    /// <summary>
    /// The indexer throws KeyNotFoundException for a name outside the table. The first pair of
    /// parentheses fetches the entry, and calling its Get then reads the property as it stands at
    /// that moment.
    /// </summary>
    public static int Get(string name) => Fields[name].Get();

    /// <summary>
    /// Writes a single goal and leaves the others alone, so a test that needs two goals calls this
    /// twice, as SetGoals in GoalTests does for "Nitrous_next_hundred=3 Doubles_next_hundred=2". An
    /// unknown name throws before anything is written.
    /// </summary>
    public static void Set(string name, int value) => Fields[name].Set(value);

    /// <summary>The 23 group flags in catalogue order, each through its own property.</summary>
    public static readonly (string Name, Func<bool> Get, Action<bool> Set)[] Flags =
    [
        ("oneF", () => levels.oneF, v => levels.oneF = v), ("twoF", () => levels.twoF, v => levels.twoF = v),
        ("threeF", () => levels.threeF, v => levels.threeF = v), ("fourF", () => levels.fourF, v => levels.fourF = v),
        ("fiveF", () => levels.fiveF, v => levels.fiveF = v),
        ("oneT", () => levels.oneT, v => levels.oneT = v), ("twoT", () => levels.twoT, v => levels.twoT = v),
        ("threeT", () => levels.threeT, v => levels.threeT = v), ("fourT", () => levels.fourT, v => levels.fourT = v),
        ("fiveT", () => levels.fiveT, v => levels.fiveT = v), ("sixT", () => levels.sixT, v => levels.sixT = v),
        ("sevenT", () => levels.sevenT, v => levels.sevenT = v), ("eightT", () => levels.eightT, v => levels.eightT = v),
        ("nineT", () => levels.nineT, v => levels.nineT = v), ("tenT", () => levels.tenT, v => levels.tenT = v),
        ("oneE", () => levels.oneE, v => levels.oneE = v), ("twoE", () => levels.twoE, v => levels.twoE = v),
        ("threeE", () => levels.threeE, v => levels.threeE = v), ("fourE", () => levels.fourE, v => levels.fourE = v),
        ("fiveE", () => levels.fiveE, v => levels.fiveE = v), ("sixE", () => levels.sixE, v => levels.sixE = v),
        ("sevenE", () => levels.sevenE, v => levels.sevenE = v), ("eightE", () => levels.eightE, v => levels.eightE = v),
    ];

    /// <summary>Raises the flag of that name through its property.</summary>
    public static void Raise(string flag) => Array.Find(Flags, f => f.Name == flag).Set(true);

    /// <summary>The 23 group lists in catalogue order, each through its own property.</summary>
    public static readonly Func<IReadOnlyList<int>>[] Lists =
    [
        () => levels.oneFList, () => levels.twoFList, () => levels.threeFList, () => levels.fourFList, () => levels.fiveFList,
        () => levels.oneTList, () => levels.twoTList, () => levels.threeTList, () => levels.fourTList, () => levels.fiveTList,
        () => levels.sixTList, () => levels.sevenTList, () => levels.eightTList, () => levels.nineTList, () => levels.tenTList,
        () => levels.oneEList, () => levels.twoEList, () => levels.threeEList, () => levels.fourEList,
        () => levels.fiveEList, () => levels.sixEList, () => levels.sevenEList, () => levels.eightEList,
    ];
}
