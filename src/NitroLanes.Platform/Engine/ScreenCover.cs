namespace NitroLanes.Platform.Engine;

/// <summary>
/// Something outside the game laid over the whole window, such as a full-screen ad. While it
/// covers, the engine holds the game still, as a phone holds an app that has gone to the
/// background: no frame runs, so no time passes in the game, no input reaches it and the
/// main-thread queue keeps what is posted until the game is back.
/// </summary>
public interface IScreenCover
{
    /// <summary>Read on the main thread once per frame; the cover may change it from any thread.</summary>
    bool IsCovering { get; }
}
