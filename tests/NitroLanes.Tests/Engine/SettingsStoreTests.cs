using NitroLanes.Platform.Engine;

namespace NitroLanes.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nitrolanes-settings-" + Guid.NewGuid().ToString("N"));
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
        Assert.Equal(0, again.GetInt("Sound", 7));
        Assert.Equal(0.35f, again.GetFloat("Volume", 1f));
        Assert.Equal(3, again.GetInt("Level", 3));
        Assert.Null(again.LoadProblem);
        Assert.Equal(["settings.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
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

        Assert.Equal(4, store.GetInt("Sound", 4));
        Assert.NotNull(store.LoadProblem);
        Assert.Equal(content, File.ReadAllText(File_ + ".bad"));

        store.SetInt("Sound", 2);
        Assert.Equal(2, SettingsStore.Open(_dir).GetInt("Sound", 4));
    }
}
