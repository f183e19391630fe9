using NitroLanes.Platform.Services;

namespace NitroLanes;

/// <summary>
/// The games service's name question, handed to whichever name panel the menu scene has. The
/// service keeps one prompt for its whole life while the panel is rebuilt with every menu scene,
/// so a question asked while no panel is up waits here for the next one.
/// </summary>
public sealed class PlayerNamePrompt : IPlayerNamePrompt
{
    private Action<string?>? _answer;
    private PlayerNamePanel? _panel;

    public bool IsAsking => _answer != null;

    /// <summary>How many questions have been asked: a sign-in that asked one and failed was the player's own Cancel.</summary>
    public int Asked { get; private set; }

    /// <summary>What was wrong with the last answer; null on the first question.</summary>
    public string? Problem { get; private set; }

    public void AskPlayerName(string? problem, Action<string?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _answer = answer;
        Asked++;
        Problem = problem;
        _panel?.Open(problem);
    }

    internal void Attach(PlayerNamePanel panel)
    {
        _panel = panel;
        if (_answer != null) panel.Open(Problem);
    }

    internal void Detach(PlayerNamePanel panel)
    {
        if (_panel == panel) _panel = null;
    }

    /// <summary>Answers the open question once: a name, or null for Cancel.</summary>
    internal void Answer(string? name)
    {
        var answer = _answer;
        _answer = null;
        Problem = null;
        answer?.Invoke(name);
    }
}
