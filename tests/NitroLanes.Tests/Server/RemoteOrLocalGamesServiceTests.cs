/*
 * Checks how the "server" entry of the settings file decides which games service is built. Each
 * case writes a settings file to a temporary folder, loads it and inspects the service made from
 * it: missing or blank gives the local one quietly, http and https addresses give the remote one,
 * and the two unusable values fall back to local.
 */
using NitroLanes.Platform.Engine;
using NitroLanes.Platform.Services;
using NitroLanes.Tests.Services;

namespace NitroLanes.Tests.Server;

public sealed class RemoteOrLocalGamesServiceTests
{
    [Theory]
    [InlineData(null, typeof(LocalGamesService), false)]
    [InlineData("   ", typeof(LocalGamesService), false)]
    [InlineData("http://127.0.0.1:5080", typeof(RemoteGamesService), false)]
    [InlineData("https://games.example.org/nitrolanes/", typeof(RemoteGamesService), false)]
    [InlineData("ftp://127.0.0.1/", typeof(LocalGamesService), true)]
    [InlineData("not an address", typeof(LocalGamesService), true)]
    public void Services_json_server_setting_picks_the_service(string? server, Type expected, bool problem)
    {
        using var folder = new TempFolder();
        string json = server is null ? "{}" : $$"""{ "server": "{{server}}" }""";
        File.WriteAllText(folder.File(ServiceSettings.FileName), json);
        var settings = ServiceSettings.Load(folder.Path, GameIdentity.ServiceDefaults, out string? loadProblem);
        // Loading succeeds even with an unusable address; that complaint appears later, in
        // StartupProblem, which must quote the value.
        Assert.Null(loadProblem);

        using var games = new RemoteOrLocalGamesService(settings, folder.Path, new MainThreadQueue(), new ScriptedNamePrompt());

        Assert.IsType(expected, games.Inner);
        Assert.Equal(problem, games.StartupProblem is not null);
        if (problem) Assert.Contains(server!, games.StartupProblem);
    }
}
