namespace NitroLanes.Platform.Services;

/// <summary>
/// The sign-in panel: asks the player for a name the first time they sign in on this machine.
/// Called on the main thread. Answer once, with the typed name or null for Cancel.
/// <paramref name="problem"/> is null on the first question and says what was wrong when asking again.
/// </summary>
public interface IPlayerNamePrompt
{
    void AskPlayerName(string? problem, Action<string?> answer);
}
