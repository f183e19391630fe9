namespace NitroLanes.Platform.Engine;

/// <summary>
/// Called at the start of every frame the engine runs (not while a cover holds it), before the
/// clocks advance, the main-thread queue drains and the input is read. The input still holds the
/// last frame's view, and the host's raw reports for this one are in; what it returns is the real
/// delta the frame runs with.
/// </summary>
public interface IFrameTap
{
    float BeforeFrame(GameEngine engine, float realDelta);
}
