using System.Numerics;

namespace NitroLanes.Platform.Engine;

/// <summary>One widget of the draw list, with what drawing and hit testing need.</summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(SceneObject obj, UiRect rect, UiImage? image, UiLabel? label, Canvas canvas, RectF screenRect, RectF clip, bool clipped)
    {
        Object = obj; Rect = rect; Image = image; Label = label; Canvas = canvas;
        ScreenRect = screenRect; Clip = clip; Clipped = clipped;
    }

    public SceneObject Object { get; }
    public UiRect Rect { get; }
    public UiImage? Image { get; }
    public UiLabel? Label { get; }
    public Canvas Canvas { get; }
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public RectF ScreenRect { get; }
    /// <summary>The visible area of the scroll views the widget sits in (screen pixels); only when <see cref="Clipped"/>.</summary>
    public RectF Clip { get; }
    public bool Clipped { get; }

    public bool BlocksPointer =>
        Image is { Enabled: true, BlocksPointer: true } || Label is { Enabled: true, BlocksPointer: true };
}

/// <summary>
/// The UI of the loaded scene: the draw list (every shown widget in draw order, laid out), the
/// pointer routed to the topmost widget, hover and pressed states, keyboard focus, scroll views.
/// The draw list is made again only when something marked it stale: a rectangle, a parent, a
/// show or hide, a widget added or removed, a new screen size. Drawing, hit tests and focus all
/// read the same list, so a frame lays the UI out at most once unless it changes.
/// </summary>
public sealed class UiSystem
{
    private const float DragThreshold = 10f; // canvas units before a press becomes a scroll
    private const float CoverSlack = 0.5f;   // canvas units a screen's backdrop may fall short of the canvas edges
    private readonly GameEngine _engine;

    private SceneObject? _pressTarget, _pressedLook;
    private UiScrollView? _pressScroll;
    private UiSlider? _pressSlider;
    private Canvas? _pressCanvas;
    private Vector2 _pressPoint;
    private bool _scrolling;
    private readonly List<UiScrollView> _scrollViews = new();

    private UiDrawItem[] _items = new UiDrawItem[64];
    private int _count;
    private bool _dirty = true;
    private Scene? _laidOut;
    private int _screenVersion, _screenW, _screenH;

    private SceneObject? _hovered;
    private Vector2 _hoverPoint;
    private int _hoverPass = -1;

    private readonly List<SceneObject> _focusables = new();
    private SceneObject? _focused;
    private bool _keyboardMode;
    // The topmost screen's backdrop, and where the focus last was on each screen.
    private SceneObject? _screen;
    private readonly Dictionary<SceneObject, SceneObject> _focusOnScreen = new();
    // The same by name, across a scene load: the next menu scene is a new copy of the same screens.
    private readonly Dictionary<string, string> _focusByName = new(StringComparer.Ordinal);

    internal UiSystem(GameEngine engine) => _engine = engine;

    /// <summary>How many times the draw list has been made (tests check that an unchanged frame makes none).</summary>
    internal int LayoutPasses { get; private set; }

    /// <summary>Goes up by one whenever the screen size changes: rectangles worked out before it are stale.</summary>
    internal int ScreenVersion
    {
        get
        {
            var cam = _engine.Camera;
            if (cam.ScreenWidth != _screenW || cam.ScreenHeight != _screenH)
            {
                _screenW = cam.ScreenWidth;
                _screenH = cam.ScreenHeight;
                _screenVersion++;
                _dirty = true;
            }
            return _screenVersion;
        }
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>An object changed parent or gained or lost its rectangle or canvas: what is laid out inside it is stale.</summary>
    internal static void HierarchyChanged(SceneObject o)
    {
        o.Get<UiRect>()?.Invalidate();
        UiRect.InvalidateBelow(o);
        o.Scene.Engine.Ui.MarkDirty();
    }

    internal void Reset()
    {
        _pressTarget = null; _pressScroll = null; _pressSlider = null; _pressCanvas = null; _scrolling = false;
        _pressedLook = null;
        SetHovered(null);
        _focused = null; // the keyboard mode stays: a keyboard player gets the focus on the next screen too
        // The screen that was up is the one whose button left the scene (a pause panel's MENU):
        // its next copy starts on its first control, not on the way out.
        foreach (var (screen, focused) in _focusOnScreen)
            if (screen != _screen) _focusByName[screen.Name] = focused.Name;
        if (_screen != null) _focusByName.Remove(_screen.Name);
        _screen = null;
        _focusOnScreen.Clear();
        _laidOut = null;
        _dirty = true;
    }

    // ---- layout and the draw list ----

    /// <summary>Every shown widget of the scene's canvases in draw order, laid out; made again only when stale.</summary>
    public ReadOnlySpan<UiDrawItem> DrawList(Scene scene)
    {
        _ = ScreenVersion; // notices a resize
        if (_dirty || scene != _laidOut) Rebuild(scene);
        return new ReadOnlySpan<UiDrawItem>(_items, 0, _count);
    }

    /// <summary>Lays the loaded scene's UI out now, whether or not anything changed.</summary>
    public void ForceLayoutUpdate()
    {
        if (_engine.ActiveScene is { } scene) Rebuild(scene);
    }

    private void Rebuild(Scene scene)
    {
        _dirty = false;
        _laidOut = scene;
        int before = _count;
        _count = 0;
        var canvases = scene.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var cv = canvases[c];
            if (cv.Object.ShownInScene) Walk(cv.Object, UiRect.Of(cv.Object), cv, default, clipped: false);
        }
        if (_count < before) Array.Clear(_items, _count, before - _count); // let go of what is gone
        LayoutPasses++;
        FindFocusables();
        KeepFocus();
    }

    /// <summary>
    /// A new screen came up under a keyboard player, or the focused button was switched off: the
    /// focus moves onto the screen, back where it was when the player last left it, else onto
    /// its first control that works.
    /// </summary>
    private void KeepFocus()
    {
        if (_keyboardMode && !IsFocusable(_focused)) _focused = Remembered() ?? FirstFocusable(1);
        Remember();
    }

    private SceneObject? Remembered()
    {
        if (_screen == null) return null;
        if (_focusOnScreen.TryGetValue(_screen, out var o)) return IsFocusable(o) ? o : null;
        // First time on this copy of the screen: where the focus was on the last copy.
        if (!_focusByName.TryGetValue(_screen.Name, out var name)) return null;
        for (int i = 0; i < _focusables.Count; i++)
            if (_focusables[i].Name == name && IsFocusTarget(_focusables[i])) return _focusables[i];
        return null;
    }

    private void Remember()
    {
        if (_screen != null && _focused != null && IsFocusable(_focused)) _focusOnScreen[_screen] = _focused;
    }

    private void Walk(SceneObject o, UiRect? rect, Canvas canvas, RectF clip, bool clipped)
    {
        if (!o.ShownInScene) return;
        if (rect != null)
        {
            var screen = rect.ScreenRect;
            // Wholly outside the visible area of its scroll view: neither drawn nor hit, and nor is anything inside it.
            if (clipped && !Overlaps(screen, clip)) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count++] = new UiDrawItem(o, rect, rect.Image, rect.Label, canvas, screen, clip, clipped);
            if (rect.ScrollView != null)
            {
                clip = clipped ? clip.Intersect(screen) : screen;
                clipped = true;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childRect = UiRect.Of(child);
            // A canvas under another is drawn as a canvas of its own.
            if (childRect != null ? childRect.OwnCanvas != null : UiRect.CanvasOf(child) != null) continue;
            Walk(child, childRect, canvas, clip, clipped);
        }
    }

    private static bool Overlaps(RectF a, RectF b) => a.X <= b.XMax && a.XMax >= b.X && a.Y <= b.YMax && a.YMax >= b.Y;

    /// <summary>The topmost shown widget under the screen point: the last one drawn that takes the pointer.</summary>
    public static SceneObject? HitTest(Scene scene, Vector2 screen, out Canvas? canvas) =>
        scene.Engine.Ui.HitTestIn(scene, screen, out canvas);

    private SceneObject? HitTestIn(Scene scene, Vector2 screen, out Canvas? canvas)
    {
        var items = DrawList(scene);
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var it = ref items[i];
            if (!it.BlocksPointer || (it.Clipped && !it.Clip.Contains(screen)) || !it.ScreenRect.Contains(screen)) continue;
            canvas = it.Canvas;
            return it.Object;
        }
        canvas = null;
        return null;
    }

    // ---- states the renderer shows ----

    /// <summary>The button or toggle under the pointer, if it can be clicked.</summary>
    /// <summary>A button or toggle was clicked (pointer, keyboard or code): the host plays its click sound.</summary>
    public event Action<SceneObject>? Clicked;

    internal void NoteClick(SceneObject widget) => Clicked?.Invoke(widget);

    public SceneObject? Hovered => IsClickable(_hovered) ? _hovered : null;

    /// <summary>The button or toggle held down by the pointer.</summary>
    public SceneObject? Pressed => _pressedLook;

    /// <summary>The button or toggle with the keyboard focus; null until the player moves it with a key.</summary>
    public SceneObject? Focused
    {
        get
        {
            if (!_keyboardMode) return null;
            if (_engine.ActiveScene is { } scene) DrawList(scene); // a screen that just came up takes the focus
            KeepFocus();
            return IsFocusable(_focused) ? _focused : null;
        }
    }

    /// <summary>
    /// Puts the keyboard focus on <paramref name="target"/> for a player who steers the menus by
    /// keys (a pointer player sees no focus, so nothing changes for them). A screen uses it to
    /// start the focus where the player will want it, such as the level to play next.
    /// </summary>
    public void Focus(SceneObject? target)
    {
        if (!_keyboardMode || target == null || target.IsDestroyed) return;
        _focused = target;
        if (IsFocusable(target)) Remember(); // on the screen up now: that screen keeps it
    }

    private static bool IsClickable(SceneObject? o) =>
        o != null && !o.IsDestroyed && o.ShownInScene &&
        (o.Get<UiButton>() is { Interactable: true } || o.Get<UiToggle>() is { Interactable: true });

    /// <summary>What the focus may rest on: a button or toggle that can be clicked, or a slider that can be moved.</summary>
    private static bool IsFocusTarget(SceneObject? o) =>
        IsClickable(o) || (o != null && !o.IsDestroyed && o.ShownInScene && o.Get<UiSlider>() is { Interactable: true });

    private void SetHovered(SceneObject? o)
    {
        if (o == _hovered) return;
        if (_hovered?.Get<UiButton>() is { } old) old.IsHovered = false;
        _hovered = o;
        if (o?.Get<UiButton>() is { } now) now.IsHovered = true;
    }

    // ---- the pointer ----

    internal void ProcessPointer(Scene scene)
    {
        var input = _engine.Input;
        if (input.PointerPressedThisFrame)
        {
            _keyboardMode = false; // the pointer is in use: no focus ring
            var hit = HitTestIn(scene, input.PointerPosition, out var canvas);
            _pressTarget = hit == null ? null : PressTargetOf(hit);
            _pressScroll = hit == null ? null : Ancestor<UiScrollView>(hit);
            // A press on gliding content catches it: the glide stops and nothing under it is
            // pressed, since what the player aimed at has moved on since they saw it.
            if (_pressScroll is { Gliding: true })
            {
                _pressScroll.Stop();
                _pressTarget = null;
            }
            _pressSlider = _pressTarget?.Get<UiSlider>() is { Interactable: true } s ? s : null;
            _pressCanvas = canvas;
            _scrolling = false;
            if (canvas != null) _pressPoint = input.PointerPosition / canvas.Scale;
            if (_pressTarget != null)
            {
                SetPressed(_pressTarget, true);
                BehaviourEvents.Send(_pressTarget, static b => b.UiPointerDown(), onlyIfShown: false);
            }
            if (_pressSlider != null) _pressSlider.SetFromPointer(_pressPoint);
            else if (_pressScroll != null && _pressTarget == null) { _pressScroll.BeginDrag(_pressPoint); _scrolling = true; }
        }
        else if (input.PointerDown && (_pressTarget != null || _pressScroll != null))
        {
            var point = input.PointerPosition / (_pressCanvas?.Scale ?? 1f);
            if (_pressSlider != null) _pressSlider.SetFromPointer(point);
            else if (_pressScroll != null)
            {
                if (!_scrolling && Vector2.Distance(point, _pressPoint) > DragThreshold)
                {
                    _scrolling = true;
                    _pressScroll.BeginDrag(_pressPoint);
                    if (_pressTarget != null) SetPressed(_pressTarget, false);
                }
                if (_scrolling) _pressScroll.Drag(point, _engine.Clock.RealDelta);
            }
        }
        else if (input.PointerReleasedThisFrame || !input.PointerDown)
        {
            var target = _pressTarget;
            bool wasScrolling = _scrolling;
            _pressScroll?.EndDrag();
            _pressTarget = null; _pressScroll = null; _pressSlider = null; _pressCanvas = null; _scrolling = false;
            if (target != null && !target.IsDestroyed)
            {
                SetPressed(target, false);
                BehaviourEvents.Send(target, static b => b.UiPointerUp(), onlyIfShown: false);
                if (!wasScrolling && !input.PointerCancelledThisFrame)
                {
                    var over = HitTestIn(scene, input.PointerPosition, out _);
                    if (over != null && PressTargetOf(over) == target) ClickObject(target);
                }
            }
        }

        UpdateHover(scene, input.PointerPosition);
        ProcessKeys(scene);

        // Scroll views drift and spring back in real time.
        _scrollViews.Clear();
        CollectScrollViews(scene);
        for (int i = 0; i < _scrollViews.Count; i++)
        {
            var sv = _scrollViews[i];
            if (input.PointerScrollDelta != Vector2.Zero && sv.Object.Get<UiRect>() is { } r &&
                r.ScreenRect.Contains(input.PointerPosition))
            {
                sv.Wheel(input.PointerScrollDelta.Y);
            }
            sv.Tick(_engine.Clock.RealDelta);
        }
    }

    /// <summary>
    /// Finds what is under the pointer again when the pointer moved or the UI was laid out since.
    /// A pointer at rest does not lay the UI out itself: what changed during a frame is seen after
    /// the next pass (the one for drawing), so a frame with a still mouse lays out once.
    /// </summary>
    private void UpdateHover(Scene scene, Vector2 pointer)
    {
        if (pointer == _hoverPoint && _hoverPass == LayoutPasses && _laidOut == scene) return;
        var hit = HitTestIn(scene, pointer, out _);
        _hoverPoint = pointer;
        _hoverPass = LayoutPasses;
        var target = hit == null ? null : PressTargetOf(hit);
        SetHovered(IsClickable(target) ? target : null);
    }

    private void CollectScrollViews(Scene scene)
    {
        var all = scene.ScrollViews;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Object.ShownInScene) _scrollViews.Add(all[i]);
    }

    /// <summary>Clicks a widget as the pointer would: buttons run their handlers, toggles flip.</summary>
    public static void ClickObject(SceneObject target)
    {
        if (!target.ShownInScene) return;
        target.Get<UiButton>()?.Click();
        target.Get<UiToggle>()?.Click();
    }

    private void SetPressed(SceneObject o, bool pressed)
    {
        var b = o.Get<UiButton>();
        if (b != null) b.IsPressed = pressed && b.Interactable;
        _pressedLook = pressed && IsClickable(o) ? o : null;
    }

    private static T? Ancestor<T>(SceneObject o) where T : class
    {
        for (var p = o; p != null; p = p.Parent) { var c = p.Get<T>(); if (c != null) return c; }
        return null;
    }

    private static SceneObject? PressTargetOf(SceneObject hit)
    {
        for (var p = hit; p != null; p = p.Parent)
        {
            if (p.Get<UiScrollView>() != null) return null;
            if (p.Get<UiButton>() != null || p.Get<UiToggle>() != null || p.Get<UiSlider>() != null) return p;
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour) return p;
        }
        return null;
    }

    // ---- keyboard focus ----

    /// <summary>
    /// The buttons and toggles of the topmost screen. A screen is a shown image covering its whole
    /// canvas (a backdrop or shade, not inside a scroll view); its buttons are the ones drawn from
    /// it on. With no such cover up, as in a run where the HUD lies over the road, nothing takes
    /// the focus and the arrow keys stay the game's.
    /// </summary>
    private void FindFocusables()
    {
        _focusables.Clear();
        _screen = null;
        int start = -1;
        for (int i = _count - 1; i >= 0 && start < 0; i--)
            if (CoversCanvas(in _items[i])) start = i;
        if (start < 0) return;
        _screen = _items[start].Object;
        for (int i = start; i < _count; i++)
        {
            var r = _items[i].Rect;
            if (r.Button != null || r.Toggle != null || _items[i].Object.Get<UiSlider>() != null) _focusables.Add(_items[i].Object);
        }
        // Each canvas in reading order, the screen's own first: the strips laid over every screen come last.
        int from = 0;
        for (int i = 1; i <= _focusables.Count; i++)
        {
            if (i < _focusables.Count && UiRect.Of(_focusables[i])!.Canvas == UiRect.Of(_focusables[from])!.Canvas) continue;
            InReadingOrder(_focusables, from, i - from);
            from = i;
        }
    }

    /// <summary>
    /// Tab goes as a page is read: row by row from the top, each row from the left. A widget
    /// whose middle lies within the height of a row's first (highest) widget belongs to that row.
    /// </summary>
    internal static void InReadingOrder(List<SceneObject> widgets, int index, int count)
    {
        if (count < 2) return;
        int end = index + count;
        SortRange(widgets, index, end, byTop: true);
        int rowStart = index;
        float rowBottom = UiRect.Of(widgets[index])!.ScreenRect.Y;
        for (int i = index + 1; i <= end; i++)
        {
            if (i < end && UiRect.Of(widgets[i])!.ScreenRect.Center.Y >= rowBottom) continue;
            SortRange(widgets, rowStart, i, byTop: false);
            if (i == end) break;
            rowStart = i;
            rowBottom = UiRect.Of(widgets[i])!.ScreenRect.Y;
        }
    }

    // An insertion sort: a screen has a few dozen buttons at most, it keeps the draw order between
    // equals, and it allocates nothing (List.Sort with a comparer makes a delegate every time).
    private static void SortRange(List<SceneObject> widgets, int from, int to, bool byTop)
    {
        for (int i = from + 1; i < to; i++)
        {
            var o = widgets[i];
            int j = i - 1;
            while (j >= from && Before(o, widgets[j], byTop))
            {
                widgets[j + 1] = widgets[j];
                j--;
            }
            widgets[j + 1] = o;
        }
    }

    /// <summary>Higher first (by the top edge), or further left first.</summary>
    private static bool Before(SceneObject a, SceneObject b, bool byTop)
    {
        RectF ra = UiRect.Of(a)!.ScreenRect, rb = UiRect.Of(b)!.ScreenRect;
        return byTop ? ra.YMax > rb.YMax : ra.X < rb.X;
    }

    private static bool CoversCanvas(in UiDrawItem it)
    {
        if (it.Clipped || it.Image is not { Enabled: true }) return false;
        var r = it.Rect.Rect;
        var c = it.Canvas.Rect;
        return r.X <= c.X + CoverSlack && r.Y <= c.Y + CoverSlack && r.XMax >= c.XMax - CoverSlack && r.YMax >= c.YMax - CoverSlack;
    }

    private bool IsFocusable(SceneObject? o) => o != null && _focusables.Contains(o) && IsFocusTarget(o);

    private SceneObject? FirstFocusable(int direction)
    {
        int n = _focusables.Count;
        for (int k = 0; k < n; k++)
        {
            var o = _focusables[direction < 0 ? n - 1 - k : k];
            if (IsFocusTarget(o)) return o;
        }
        return null;
    }

    private void ProcessKeys(Scene scene)
    {
        var input = _engine.Input;
        if (input.Capturing) return; // a screen is waiting for a key to bind: it is not for moving about
        // Typing text is not moving between buttons: the ring goes, and Enter and Space are the text's.
        var typed = input.TypedChars;
        for (int i = 0; i < typed.Count; i++)
            if (!char.IsControl(typed[i]) && typed[i] != ' ') { _keyboardMode = false; break; }

        Key navKey = Key.Tab;
        int order = 0;
        var direction = Vector2.Zero;
        if (input.WasKeyPressed(Key.Tab)) order = input.IsKeyDown(Key.Shift) ? -1 : 1;
        else if (input.WasKeyPressed(Key.Up)) { navKey = Key.Up; direction = Vector2.UnitY; }
        else if (input.WasKeyPressed(Key.Down)) { navKey = Key.Down; direction = -Vector2.UnitY; }
        else if (input.WasKeyPressed(Key.Left)) { navKey = Key.Left; direction = -Vector2.UnitX; }
        else if (input.WasKeyPressed(Key.Right)) { navKey = Key.Right; direction = Vector2.UnitX; }
        // The gamepad's D-pad and stick are the arrows.
        bool byPad = false;
        if (order == 0 && direction == Vector2.Zero)
        {
            direction = input.Pad.NavigationPressed();
            byPad = direction != Vector2.Zero;
        }

        bool navigating = order != 0 || direction != Vector2.Zero;
        bool enter = input.WasKeyPressed(Key.Enter), space = input.WasKeyPressed(Key.Space);
        var padPress = input.Controls.PadOf(InputAction.Press);
        bool padA = padPress is { } a && input.Pad.WasPressed(a);
        if (!navigating && !padA && !(_keyboardMode && (enter || space))) return;

        DrawList(scene); // the focusable buttons are found with the layout
        if (padA && !_keyboardMode)
        {
            // A gamepad has no pointer: its first press shows where the focus is.
            var first = FirstFocusable(1);
            if (first == null) return;
            input.ConsumePress(padPress!.Value);
            _focused = Remembered() ?? first;
            _keyboardMode = true;
            ScrollIntoView(_focused);
            Remember();
            return;
        }
        if (navigating)
        {
            var first = FirstFocusable(order);
            if (first == null) return; // nothing to move between: the key is the game's
            if (byPad) input.Pad.ConsumeStick(); else input.ConsumePress(navKey);
            if (_keyboardMode && IsFocusable(_focused) && _focused!.Get<UiSlider>() is { } slider && direction.X != 0)
                slider.Value += MathF.Sign(direction.X) * slider.KeyStep; // ← → move a slider with the focus
            else if (!_keyboardMode || !IsFocusable(_focused)) _focused = Remembered() ?? first;
            else if (order != 0) _focused = Step(_focused!, order);
            else _focused = Nearest(_focused!, direction) ?? _focused;
            _keyboardMode = true;
            ScrollIntoView(_focused!);
            Remember();
            return;
        }
        if (!IsFocusable(_focused)) return;
        input.ConsumePress(Key.Enter);
        input.ConsumePress(Key.Space);
        if (padPress is { } p) input.ConsumePress(p);
        Remember(); // the button that leaves this screen is where the focus comes back to
        ClickObject(_focused!);
    }

    private SceneObject Step(SceneObject from, int order)
    {
        int n = _focusables.Count, at = _focusables.IndexOf(from);
        for (int k = 1; k <= n; k++)
        {
            var o = _focusables[((at + order * k) % n + n) % n];
            if (IsFocusTarget(o)) return o;
        }
        return from;
    }

    /// <summary>
    /// The button whose centre lies that way, nearest along it and least off to the side. From
    /// inside a scroll view the rows of its content come first, those scrolled out of view too
    /// (the draw list leaves them out, so they are looked for in the content itself, and only on
    /// a key press); past its last row the focus leaves for the screen's other buttons.
    /// </summary>
    private SceneObject? Nearest(SceneObject from, Vector2 direction)
    {
        // First what lies wholly beyond the button's edge that way; failing that, any whose centre does.
        return Nearest(from, direction, beyondEdge: true) ?? Nearest(from, direction, beyondEdge: false);
    }

    private SceneObject? Nearest(SceneObject from, Vector2 direction, bool beyondEdge)
    {
        var look = new Look(UiRect.Of(from)!.ScreenRect, direction, beyondEdge);
        if (ScrollViewAround(from)?.Content is { } content)
            SearchContent(content, from, ref look);
        if (look.Best != null) return look.Best;
        for (int i = 0; i < _focusables.Count; i++)
        {
            var o = _focusables[i];
            if (o != from && IsFocusTarget(o)) look.Consider(o, UiRect.Of(o)!.ScreenRect);
        }
        return look.Best;
    }

    private static void SearchContent(SceneObject o, SceneObject from, ref Look look)
    {
        if (!o.ShownInScene) return;
        var r = UiRect.Of(o);
        if (r != null && o != from && (r.Button is { Interactable: true } || r.Toggle is { Interactable: true }))
            look.Consider(o, r.ScreenRect);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) SearchContent(children[i], from, ref look);
    }

    /// <summary>
    /// The search for the next button one way. How far a button lies: along the key's direction
    /// from centre to centre, plus twice the side gap between the two rectangles, so a button under
    /// a wide one counts as straight below it even when its centre is off to one side.
    /// </summary>
    private struct Look(RectF origin, Vector2 direction, bool beyondEdge)
    {
        private const float EdgeSlack = 2f;
        public SceneObject? Best;
        private float _bestScore = float.MaxValue;

        public void Consider(SceneObject o, RectF target)
        {
            var v = target.Center - origin.Center;
            float along = Vector2.Dot(v, direction);
            if (along <= 0.5f) return;
            if (beyondEdge && Near(target) < Far(origin) - EdgeSlack) return;
            bool vertical = MathF.Abs(direction.Y) > MathF.Abs(direction.X);
            float gap = vertical
                ? Math.Max(0f, Math.Max(target.X - origin.XMax, origin.X - target.XMax))
                : Math.Max(0f, Math.Max(target.Y - origin.YMax, origin.Y - target.YMax));
            float centres = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            float score = along + 2f * gap + 0.01f * centres; // of two equally near, the better lined up
            if (score < _bestScore) { _bestScore = score; Best = o; }
        }

        // A rectangle's nearest and farthest reach along the direction.
        private readonly float Near(RectF r) =>
            Math.Min(r.X * direction.X, r.XMax * direction.X) + Math.Min(r.Y * direction.Y, r.YMax * direction.Y);

        private readonly float Far(RectF r) =>
            Math.Max(r.X * direction.X, r.XMax * direction.X) + Math.Max(r.Y * direction.Y, r.YMax * direction.Y);
    }

    private static UiScrollView? ScrollViewAround(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (UiRect.Of(p)?.ScrollView is { } sv) return sv;
        return null;
    }

    /// <summary>Scrolls the widget's scroll view just far enough that the widget is wholly in view.</summary>
    private static void ScrollIntoView(SceneObject target)
    {
        var sv = ScrollViewAround(target);
        var content = sv?.Content != null ? UiRect.Of(sv.Content) : null;
        var viewRect = sv != null ? UiRect.Of(sv.Object) : null;
        if (sv == null || content == null || viewRect == null) return;
        var view = viewRect.Rect;
        var t = UiRect.Of(target)!.Rect;
        float dx = t.X < view.X ? view.X - t.X : t.XMax > view.XMax ? view.XMax - t.XMax : 0f;
        float dy = t.Y < view.Y ? view.Y - t.Y : t.YMax > view.YMax ? view.YMax - t.YMax : 0f;
        if (!sv.Horizontal) dx = 0;
        if (!sv.Vertical) dy = 0;
        if (dx == 0 && dy == 0) return;
        sv.Velocity = Vector2.Zero;
        content.AnchoredPosition += new Vector2(dx, dy);
    }
}
