using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// On the main menu: when nobody has touched anything for a while, the autopilot takes over and
/// plays, as an arcade cabinet shows its game, on a throw-away copy of the player's state
/// (<see cref="AttractDemo"/>). Only the menu itself counts as idle: with the level
/// map or another screen over it, the player is busy there.
/// </summary>
public class AttractMode : Behaviour
{
    public const float IdleSeconds = 20f;

    /// <summary>Real seconds without any input while the menu was up.</summary>
    public float idle;

    /// <summary>A widget of the menu that nothing may cover while the menu counts as idle.</summary>
    public SceneObject? Probe;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private System.Numerics.Vector2 _lastPointer;

    protected override void FrameStep()
    {
        var session = GameSession.Current;
        bool touched = AnyInput();
        // On the demo's own menu (or a session still busy with the player's records) there is nothing to start.
        if (session.IsDemo || session.Autopilot.Active || touched || !Uncovered() || session.Records.Busy) { idle = 0f; return; }
        idle += Time.RealDelta;
        if (idle < IdleSeconds) return;
        idle = 0f;
        // The demo plays on a copy: nothing it does is the player's.
        AttractDemo.FromIdleMenu(Engine);
    }

    private bool AnyInput()
    {
        var input = Input;
        bool moved = input.PointerPosition != _lastPointer;
        _lastPointer = input.PointerPosition;
        if (moved || input.TouchCount > 0 || input.PointerDown || input.BackPressed || input.TypedChars.Count > 0) return true;
        if (input.PointerScrollDelta != System.Numerics.Vector2.Zero || input.Pad.AnyInput) return true;
        for (int k = 0; k < AllKeys.Length; k++)
            if (input.IsKeyDown(AllKeys[k])) return true;
        return false;
    }

    private bool Uncovered()
    {
        if (Probe == null) return true;
        var rect = Probe.Get<UiRect>();
        if (rect == null || !Probe.ShownInScene) return false;
        var hit = UiSystem.HitTest(Scene, rect.ScreenRect.Center, out _);
        for (var o = hit; o != null; o = o.Parent)
            if (ReferenceEquals(o, Probe)) return true;
        return false;
    }
}
