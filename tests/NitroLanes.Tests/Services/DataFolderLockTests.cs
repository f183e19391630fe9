/*
 * Checks that a data folder has one holder at a time, and that taking the lock does no harm to
 * something else that sits at the lock file's path. The first class covers the plain cycle of
 * acquire, refuse, release and acquire again; the second mostly plants a link, a pipe or some text
 * at that path before acquiring. Each test works in its own temporary folder, disposed afterwards.
 */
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

public sealed class DataFolderLockSafetyTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string LockFile => _folder.File(DataFolderLock.FileName(GameIdentity.Name));

    [Fact]
    public void A_lock_file_planted_as_a_link_is_refused_and_its_target_left_alone()
    {
        string target = _folder.File("precious.txt");
        File.WriteAllText(target, "the player's own notes");
        File.CreateSymbolicLink(LockFile, target);

        var refused = Assert.ThrowsAny<IOException>(() => DataFolderLock.Acquire(_folder.Path, GameIdentity.Name));

        // A planted link must not pass for a second running game, so the in-use type is ruled out
        // and the message has to mention the link.
        Assert.IsNotType<DataFolderInUseException>(refused);
        Assert.Contains("link", refused.Message);
        Assert.Equal("the player's own notes", File.ReadAllText(target));
    }

    [Fact]
    public void A_dangling_link_is_refused_and_nothing_is_created_where_it_points()
    {
        string target = _folder.File("elsewhere.txt");
        File.CreateSymbolicLink(LockFile, target);

        Assert.ThrowsAny<IOException>(() => DataFolderLock.Acquire(_folder.Path, GameIdentity.Name));

        // Opening with create through a dangling link would make the file it points to, so the
        // missing target shows that the link wasn't followed.
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_pipe_planted_as_the_lock_file_is_left_unwritten()
    {
        // Needs a system with mkfifo on the path. Nothing reads from the pipe, so a blocking
        // write-only open would hang the test here.
        var mkfifo = System.Diagnostics.Process.Start("mkfifo", LockFile)!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);

        DataFolderLock.Acquire(_folder.Path, GameIdentity.Name).Dispose();
    }

    /// <summary>
    /// An empty file, or a lone number and a newline, counts as the game's own and is replaced by
    /// the current process id. A number followed by more text is foreign, and stays as it was.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("12345\n", true)]
    [InlineData("not a lock of ours\n", false)]
    [InlineData("12345\nand more", false)]
    public void Only_our_own_lock_file_is_rewritten(string before, bool ours)
    {
        File.WriteAllText(LockFile, before);

        DataFolderLock.Acquire(_folder.Path, GameIdentity.Name).Dispose();

        Assert.Equal(ours ? $"{Environment.ProcessId}\n" : before, File.ReadAllText(LockFile));
    }

    [Fact]
    public void Letting_go_never_throws_even_when_the_disk_is_full()
    {
        var held = DataFolderLock.Acquire(_folder.Path, GameIdentity.Name, path => new FullDiskStream(path));

        held.Dispose();
        held.Dispose();
    }

    /// <summary>A lock file on a disk that filled up while the game ran: closing it fails to write back.</summary>
    private sealed class FullDiskStream(string path) : FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)
    {
        protected override void Dispose(bool disposing)
        {
            // The base closes the handle before the throw, so only the report of the failure is
            // left; the lock's Dispose has to swallow it, on a second call too.
            base.Dispose(disposing);
            if (disposing) throw new IOException("No space left on device");
        }
    }
}
