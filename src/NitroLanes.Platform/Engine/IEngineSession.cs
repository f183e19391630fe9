namespace NitroLanes.Platform.Engine;

/// <summary>
/// What a game keeps for one engine (its run, its player, its services). The engine knows it only
/// through this: before it runs game code — a frame, a scene load — it enters the session, so game
/// code on this thread sees the state of the engine that is running it, even with several engines
/// in one process.
/// </summary>
public interface IEngineSession
{
    /// <summary>Game code that runs on this thread from now on belongs to this session.</summary>
    void Enter();
}
