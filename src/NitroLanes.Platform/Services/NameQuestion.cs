using NitroLanes.Platform.Engine;
using NitroLanes.Protocol;

namespace NitroLanes.Platform.Services;

/// <summary>
/// The name question an interactive sign-in asks. One question is open at a time however many
/// sign-ins wait on it; a name that breaks the rule asks again with the problem; Cancel fails
/// every waiting sign-in. The answer is taken on the main thread, whichever thread gives it, and
/// only once. A good name goes to <c>answered</c> with the sign-ins that waited for it.
/// </summary>
internal sealed class NameQuestion(IPlayerNamePrompt prompt, MainThreadQueue mainThread, Action<string, List<Action<bool>>> answered)
{
    private List<Action<bool>> _waiting = new();
    private int _question;
    private bool _open;

    /// <summary>Waits for the name; a second sign-in while the panel is up waits for the same answer. <paramref name="why"/>: a line above the first question.</summary>
    public void Wait(Action<bool> completion, string? why = null)
    {
        _waiting.Add(completion);
        if (!_open) Ask(problem: why);
    }

    private void Ask(string? problem)
    {
        _open = true;
        int question = ++_question;
        prompt.AskPlayerName(problem, name => mainThread.Post(() => OnName(question, name)));
    }

    private void OnName(int question, string? typed)
    {
        if (question != _question || !_open) return;
        if (typed is not null && !PlayerName.TryNormalize(typed, out _, out string? problem))
        {
            Ask(problem);
            return;
        }
        var waiting = _waiting;
        _open = false;
        _waiting = new();
        if (typed is null)
        {
            foreach (var completion in waiting) completion(false);
            return;
        }
        PlayerName.TryNormalize(typed, out string name, out _);
        answered(name, waiting);
    }
}
