namespace NitroLanes;

/// <summary>
/// Everything one visit of the game holds: the run's state and the player's held progress. A host
/// makes one for its engine and hands it to the game; the class-level names the components have
/// always used are thin views onto the current one. Each piece of state lives in a file of its own
/// (this class is partial), next to the rules that use it.
/// </summary>
public sealed partial class GameSession
{
    [ThreadStatic] private static GameSession? t_current;

    /// <summary>The session of the game that last ran on this thread.</summary>
    public static GameSession Current => t_current ??= new GameSession();

    /// <summary>Makes this the session the class-level views read on this thread.</summary>
    public void MakeCurrent() => t_current = this;
}
