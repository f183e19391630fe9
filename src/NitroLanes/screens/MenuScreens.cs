using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The menu scene's screens as a stack, and the one place the back key is read on the menus.
/// The start-up screens lie at the bottom one after the other: the first-run privacy screen, the
/// sign-in screen, then the main menu, each replacing the one before. A screen that opens in
/// place of the one under it hides that one and shows it again when it closes; an overlay (a
/// panel, a dialog, the name question) leaves what is under it as it is. Each screen says once,
/// when the scene is built, what the back key does on it: by default it closes the screen, as its
/// BACK does. The keyboard focus each screen keeps is the UI's: a screen shown again gets its
/// focus back where it was.
/// </summary>
public sealed class MenuScreens : Behaviour
{
    public const string ObjectName = "MenuScreens";

    private sealed class Entry(SceneObject screen, bool overlay, Action? back)
    {
        public readonly SceneObject Screen = screen;
        public readonly bool Overlay = overlay;
        /// <summary>What the back key does; null: it closes the screen.</summary>
        public readonly Action? Back = back;
    }

    private readonly List<Entry> _known = new();
    private readonly List<Entry> _open = new(); // the bottom first

    /// <summary>The stack of the scene's menus, if the scene has one.</summary>
    public static MenuScreens? Of(Scene scene) => scene.Find(ObjectName)?.Get<MenuScreens>();

    /// <summary>
    /// The screen at the bottom, which is never closed, only replaced. Unless it was registered
    /// with a back of its own, the back key does nothing on it.
    /// </summary>
    public void Root(SceneObject screen)
    {
        var entry = Known(screen) ?? Add(screen, overlay: false, back: Stay);
        _open.Clear();
        _open.Add(entry);
    }

    /// <summary>
    /// Makes a screen known. <paramref name="back"/> is what the back key does while it is on top
    /// (null: close it); an <paramref name="overlay"/> leaves the screen under it shown.
    /// </summary>
    public void Register(SceneObject screen, Action? back = null, bool overlay = false)
    {
        if (Known(screen) != null) throw new InvalidOperationException(screen.Name + " is registered already.");
        Add(screen, overlay, back);
    }

    private Entry Add(SceneObject screen, bool overlay, Action? back)
    {
        var entry = new Entry(screen, overlay, back);
        _known.Add(entry);
        return entry;
    }

    /// <summary>A back key that does nothing, for a screen that is left only by its buttons.</summary>
    public static readonly Action Stay = static () => { };

    public bool Knows(SceneObject screen) => Known(screen) != null;

    /// <summary>The screen on top: the one the back key acts on.</summary>
    public SceneObject? Top => _open.Count > 0 ? _open[^1].Screen : null;

    /// <summary>How many screens are open, the bottom one included.</summary>
    public int Count => _open.Count;

    public bool IsOpen(SceneObject screen) => IndexOf(screen) >= 0;

    /// <summary>Opens a screen over the top one, which it hides unless it is an overlay. An open screen stays where it is.</summary>
    public void Push(SceneObject screen)
    {
        if (IsOpen(screen))
        {
            screen.Show();
            return;
        }
        var entry = Known(screen) ?? Add(screen, overlay: false, back: null);
        if (!entry.Overlay && _open.Count > 0) _open[^1].Screen.Hide();
        screen.Show();
        _open.Add(entry);
    }

    /// <summary>Closes the top screen; the one under it shows again if the top one had hidden it. The bottom one stays.</summary>
    public void Pop()
    {
        if (_open.Count < 2) return;
        var top = _open[^1];
        _open.RemoveAt(_open.Count - 1);
        top.Screen.Hide();
        if (!top.Overlay) _open[^1].Screen.Show();
    }

    /// <summary>Closes a screen and whatever lies over it. A screen that is not open is only hidden.</summary>
    public void Close(SceneObject screen)
    {
        int at = IndexOf(screen);
        if (at < 1)
        {
            if (at < 0) screen.Hide();
            return;
        }
        while (_open.Count > at) Pop();
    }

    /// <summary>Opens a screen in place of the top one, which closes; the stack under them is as it was. The bottom one too is replaced so.</summary>
    public void Replace(SceneObject screen)
    {
        if (_open.Count == 1 && !IsOpen(screen))
        {
            Replace(_open[0].Screen, screen);
            return;
        }
        if (_open.Count < 2 || IsOpen(screen))
        {
            Push(screen);
            return;
        }
        var top = _open[^1];
        _open.RemoveAt(_open.Count - 1);
        top.Screen.Hide();
        var entry = Known(screen) ?? Add(screen, overlay: false, back: null);
        // What the closing screen had hidden stays hidden if the new one hides it too.
        var below = _open[^1].Screen;
        if (entry.Overlay && !top.Overlay) below.Show();
        else if (!entry.Overlay && top.Overlay) below.Hide();
        screen.Show();
        _open.Add(entry);
    }

    /// <summary>
    /// Puts <paramref name="next"/> where the open screen <paramref name="open"/> lies, whatever is
    /// over it: a start-up screen gives way to the next one under a panel that opened meanwhile.
    /// The new screen is shown unless a screen over it hides it. Not open: <paramref name="next"/> is opened over the top.
    /// </summary>
    public void Replace(SceneObject open, SceneObject next)
    {
        int at = IndexOf(open);
        if (at < 0 || IsOpen(next))
        {
            Push(next);
            return;
        }
        _open[at] = Known(next) ?? Add(next, overlay: false, back: null);
        open.Hide();
        // Each screen from the bottom up to the new one is shown unless one over it hides it.
        bool covered = false;
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            if (i <= at) _open[i].Screen.SetShown(!covered);
            if (!_open[i].Overlay) covered = true;
        }
    }

    /// <summary>What the back key does on the top screen; nothing while that screen is not shown.</summary>
    public void Back()
    {
        if (_open.Count == 0) return;
        var top = _open[^1];
        if (!top.Screen.ShownInScene) return;
        if (top.Back != null) top.Back();
        else Close(top.Screen);
    }

    private static long BackKeyUsedInFrame
    {
        get => GameSession.Current.Menu.BackKeyUsedInFrame;
        set => GameSession.Current.Menu.BackKeyUsedInFrame = value;
    }

    protected override void FrameStep()
    {
        if (!Input.BackPressed || BackKeyUsedInFrame == Time.FrameCount) return;
        // The press is left to others only where it does nothing: on the main menu.
        if (_open.Count == 0 || _open[^1] is not { Screen.ShownInScene: true } top || top.Back == Stay) return;
        BackKeyUsedInFrame = Time.FrameCount;
        Back();
    }

    /// <summary>A back key that presses a screen's button, as long as the button could be pressed.</summary>
    public static Action Press(UiButton button) => () =>
    {
        if (button.Object.ShownInScene && button.Interactable) button.Click();
    };

    private Entry? Known(SceneObject screen)
    {
        for (int i = 0; i < _known.Count; i++)
            if (_known[i].Screen == screen) return _known[i];
        return null;
    }

    private int IndexOf(SceneObject screen)
    {
        for (int i = 0; i < _open.Count; i++)
            if (_open[i].Screen == screen) return i;
        return -1;
    }

    // ---- for the screens' own components, which also work in a scene without a stack ----

    /// <summary>Opens <paramref name="screen"/> through the stack of <paramref name="from"/>'s scene if it knows the screen, else just shows it.</summary>
    public static void OpenFrom(Component from, SceneObject? screen)
    {
        if (screen == null) return;
        if (StackOf(from, screen) is { } stack) stack.Push(screen);
        else screen.Show();
    }

    /// <summary>
    /// Closes <paramref name="screen"/> through the stack of <paramref name="from"/>'s scene if it
    /// knows the screen (true), else only hides it (false: what lay under it is the caller's).
    /// </summary>
    public static bool CloseFrom(Component from, SceneObject? screen)
    {
        if (screen == null) return false;
        if (StackOf(from, screen) is { } stack)
        {
            stack.Close(screen);
            return true;
        }
        screen.Hide();
        return false;
    }

    /// <summary>
    /// Puts <paramref name="next"/> in place of <paramref name="open"/> through the stack of
    /// <paramref name="from"/>'s scene if <paramref name="open"/> is open on it, else hides the one and shows the other.
    /// </summary>
    public static void ReplaceFrom(Component from, SceneObject? open, SceneObject? next)
    {
        if (open != null && StackOf(from, open) is { } stack && stack.IsOpen(open))
        {
            if (next != null) stack.Replace(open, next);
            return;
        }
        open?.Hide();
        next?.Show();
    }

    private static MenuScreens? StackOf(Component from, SceneObject screen) =>
        from.Object is { } o && Of(o.Scene) is { } stack && stack.Knows(screen) ? stack : null;
}
