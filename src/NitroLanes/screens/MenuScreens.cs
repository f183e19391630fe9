using NitroLanes.Platform.Engine;

namespace NitroLanes;

/// <summary>
/// The menu scene's screens as a stack, and the one place the back key is read on the menus.
/// The main menu lies at the bottom. A screen that opens in place of the one under it hides that
/// one and shows it again when it closes; an overlay (a panel, a dialog) leaves what is under it
/// as it is. Each screen says once, when the scene is built, what the back key does on it: by
/// default it closes the screen, as its BACK does. The keyboard focus each screen keeps is the
/// UI's: a screen shown again gets its focus back where it was.
/// <para>
/// Not on the stack: the sign-in screen and its name question (they read the back key
/// themselves), the first-run privacy screen, and the currency panels with their prize panels
/// (<see cref="BackKeyButton"/>).
/// </para>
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

    /// <summary>The screen at the bottom, on which the back key does nothing; it is never closed.</summary>
    public void Root(SceneObject screen)
    {
        var entry = Known(screen) ?? Add(screen, overlay: false, back: Nothing);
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

    private static void Nothing() { }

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

    /// <summary>Opens a screen in place of the top one, which closes; the stack under them is as it was.</summary>
    public void Replace(SceneObject screen)
    {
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

    /// <summary>What the back key does on the top screen; nothing while that screen is not shown (the menus are still signing in).</summary>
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
        // The name question takes the back key as its Cancel; the screen under it stays.
        if (GameServices.NamePrompt is { IsAsking: true }) return;
        if (Top is not { ShownInScene: true } || _open.Count < 2) return;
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

    private static MenuScreens? StackOf(Component from, SceneObject screen) =>
        from.Object is { } o && Of(o.Scene) is { } stack && stack.Knows(screen) ? stack : null;
}
