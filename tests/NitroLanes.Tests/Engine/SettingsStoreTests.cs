/*
 * Checks SettingsStore against real files: defaults, odd or broken contents, failed writes and
 * scratch mode. Tests look at the values, at LoadProblem and at what is left on disk, and open a
 * second store on the folder to see what was really written. xUnit makes a new instance for each
 * test case, so each has its own folder, which Dispose deletes. The folder is not created up
 * front, so a test that plants a file has to create it first.
 */
using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nitrolanes-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The underscore matters: a property called File would hide System.IO.File inside this class.
    /// </summary>
    private string File_ => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_fall_back_to_defaults_and_survive_a_reopen_with_no_temp_file_left()
    {
        var store = SettingsStore.Open(_dir);
        Assert.Equal(7, store.GetInt("Sound", 7));
        Assert.Equal(0.5f, store.GetFloat("Volume", 0.5f));

        store.SetInt("Sound", 0);
        store.SetFloat("Volume", 0.35f);
        store.SetInt("Level", 12);
        store.DeleteKey("Level");

        var again = SettingsStore.Open(_dir);
        // The stored 0 must win over the default 7, since a value of zero is not a missing key.
        Assert.Equal(0, again.GetInt("Sound", 7));
        Assert.Equal(0.35f, again.GetFloat("Volume", 1f));
        Assert.Equal(3, again.GetInt("Level", 3));
        Assert.Null(again.LoadProblem);
        Assert.Equal(["settings.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    private string[] KeptAside() => Directory.GetFiles(_dir, "settings.json.*.bad");

    /// <summary>
    /// In the second row the later value is a string, no use as an int, so the earlier 2 stays. The
    /// nested object under Sound is passed over without a LoadProblem.
    /// </summary>
    [Theory]
    [InlineData("{\"LoadLastSelectedCar\":1,\"LoadLastSelectedCar\":2}", 2)]
    [InlineData("{\"LoadLastSelectedCar\":2,\"Sound\":{\"nested\":[1,2]},\"LoadLastSelectedCar\":\"x\"}", 2)]
    public void The_last_usable_value_of_a_repeated_key_wins(string content, int expected)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, content);

        var store = SettingsStore.Open(_dir);

        Assert.Equal(expected, store.GetInt("LoadLastSelectedCar", 0));
        Assert.Null(store.LoadProblem);
    }

    [Fact]
    public void A_file_saved_by_an_editor_with_a_byte_order_mark_is_read_and_kept_in_place()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(File_, [0xEF, 0xBB, 0xBF, .. "{\"Sound\":0}"u8]);

        var store = SettingsStore.Open(_dir);

        Assert.Equal(0, store.GetInt("Sound", 7));
        Assert.Null(store.LoadProblem);
        Assert.Empty(KeptAside());
    }

    [Fact]
    public void Each_bad_start_keeps_its_own_copy()
    {
        Directory.CreateDirectory(_dir);
        string[] contents = ["first {", "second {", "third {"];
        foreach (string content in contents)
        {
            File.WriteAllText(File_, content);
            Assert.NotNull(SettingsStore.Open(_dir).LoadProblem);
        }

        // Each bad file is put aside under its own name, so three starts leave three copies. Both
        // sides are sorted because the names need not follow the order of writing.
        Assert.Equal(contents.Order(), KeptAside().Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_file_too_big_to_be_ours_is_not_read_but_kept_aside()
    {
        Directory.CreateDirectory(_dir);
        using (var w = new StreamWriter(File_))
        {
            w.Write("{\"Sound\": 3, \"pad\": \"");
            // The padding alone is as long as the limit, and the text around it takes the file
            // over. The JSON is valid, so only its size can explain why Sound gives 7 and not 3.
            w.Write(new string('x', (int)SettingsStore.MaxFileBytes));
            w.Write("\"}");
        }
        long size = new FileInfo(File_).Length;

        var store = SettingsStore.Open(_dir);

        Assert.Equal(7, store.GetInt("Sound", 7));
        Assert.Contains("too big", store.LoadProblem);
        Assert.Equal(size, new FileInfo(Assert.Single(KeptAside())).Length);
        Assert.False(File.Exists(File_));
    }

    [Fact]
    public void A_failed_write_is_reported_when_it_happens_once_until_a_write_works_again()
    {
        var store = SettingsStore.Open(_dir);
        var reports = new List<string>();
        store.WriteFailed += reports.Add;
        Directory.CreateDirectory(File_ + ".tmp"); // the temp file cannot be made

        store.SetInt("Sound", 1);
        store.SetInt("Sound", 2);
        Assert.Single(reports);
        Assert.Contains("settings.json", reports[0]);

        Directory.Delete(File_ + ".tmp");
        // This write succeeds and re-arms the report, so the failure of 4 is the second one
        // reported. A failed write leaves the old file as it was, which is why reopening gives 3.
        store.SetInt("Sound", 3);
        Directory.CreateDirectory(File_ + ".tmp");
        store.SetInt("Sound", 4);
        Assert.Equal(2, reports.Count);
        Assert.Equal(3, SettingsStore.Open(_dir).GetInt("Sound", 0));
    }

    [Theory]
    [InlineData("{\"Sound\": 1,")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("\u0000\u0001\u00ff")]
    public void A_corrupt_file_means_defaults_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, content);

        var store = SettingsStore.Open(_dir);

        // Nothing is salvaged from a corrupt file: the first row has a readable Sound of 1 before
        // it breaks off, yet the default 4 is returned.
        Assert.Equal(4, store.GetInt("Sound", 4));
        string bad = Assert.Single(KeptAside());
        Assert.Contains(Path.GetFileName(bad), store.LoadProblem);
        Assert.Equal(content, File.ReadAllText(bad));

        store.SetInt("Sound", 2);
        Assert.Equal(2, SettingsStore.Open(_dir).GetInt("Sound", 4));
    }

    [Fact]
    public void A_scratch_keeps_writes_in_memory_and_ending_it_gives_back_what_was_there()
    {
        var store = SettingsStore.Open(_dir);
        store.SetInt("LoadLastSelectedCar", 7);
        store.SetFloat("SliderHandelPositon", 0.5f);
        var before = File.ReadAllBytes(File_);

        // The scratch changes one key, adds one and deletes one, so ending it has to undo all
        // three kinds of change. Comparing the file's bytes shows that none of them reached the
        // disk.
        store.BeginScratch();
        store.SetInt("LoadLastSelectedCar", 12);
        store.SetInt("Tap", 1);
        store.DeleteKey("SliderHandelPositon");
        Assert.Equal(12, store.GetInt("LoadLastSelectedCar"));
        Assert.False(store.HasKey("SliderHandelPositon"));
        Assert.Equal(before, File.ReadAllBytes(File_));

        store.EndScratch();
        Assert.Equal(7, store.GetInt("LoadLastSelectedCar"));
        Assert.Equal(0.5f, store.GetFloat("SliderHandelPositon"));
        Assert.False(store.HasKey("Tap"));
        Assert.Equal(before, File.ReadAllBytes(File_));

        // Writing through again after the scratch.
        store.SetInt("Tap", 1);
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("Tap"));
    }
}
