using NitroLanes.Platform.Services;

namespace NitroLanes.Tests.Services;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Second_holder_is_refused_until_the_first_lets_go()
    {
        var first = DataFolderLock.Acquire(_folder.Path, GameIdentity.Name);

        var refused = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(_folder.Path, GameIdentity.Name));
        Assert.Contains(_folder.Path, refused.Message);
        Assert.Contains("already running", refused.Message);

        first.Dispose();
        using var again = DataFolderLock.Acquire(_folder.Path, GameIdentity.Name);
        Assert.Equal(Path.GetFullPath(_folder.Path), again.DataDir);
    }

    [Fact]
    public void Missing_data_folder_is_created()
    {
        string nested = Path.Combine(_folder.Path, "a", "b");
        using var held = DataFolderLock.Acquire(nested, GameIdentity.Name);
        Assert.True(File.Exists(Path.Combine(nested, DataFolderLock.FileName(GameIdentity.Name))));
    }
}
