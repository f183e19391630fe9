using System.Numerics;

namespace NitroLanes.Platform.Engine;

/// <summary>A rectangle in canvas units, origin bottom-left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public RectF Intersect(RectF o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>The root of a screen overlay. Lays its children out on a 720 × 1280 reference, scaled to the screen.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 720f, ReferenceHeight = 1280f;
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale => Engine.Camera.ScreenHeight / ReferenceHeight;
    public RectF Rect => new(0, 0, Engine.Camera.ScreenWidth / Scale, ReferenceHeight);

    protected internal override void Attached() => Scene.RegisterCanvas(this);
    protected internal override void Detached() => Scene.UnregisterCanvas(this);
}

/// <summary>
/// Layout rectangle: anchors (fractions of the parent), pivot (fraction of itself),
/// anchored position (pivot's offset from the anchors, canvas units) and size delta.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Centre-anchored rectangle of a fixed size.</summary>
    public static UiRect Centered(Vector2 position, Vector2 size) => new() { AnchoredPosition = position, SizeDelta = size };

    /// <summary>Stretched over the parent, inset by the given margins.</summary>
    public static UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) => new()
    {
        AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f),
        AnchoredPosition = new((left - right) / 2f, (bottom - top) / 2f),
        SizeDelta = new(-(left + right), -(bottom + top)),
    };

    /// <summary>Anchored at a point of the parent (0..1 each way) with the pivot at the same fraction.</summary>
    public static UiRect At(Vector2 anchor, Vector2 position, Vector2 size) => new()
    {
        AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, AnchoredPosition = position, SizeDelta = size,
    };

    public Canvas? Canvas
    {
        get
        {
            for (var o = Object; o != null; o = o.Parent)
            {
                var c = o.Get<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    private static RectF ParentRect(SceneObject obj)
    {
        var parent = obj.Parent;
        if (parent == null) return obj.Get<Canvas>()?.Rect ?? new RectF(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var pr = parent.Get<UiRect>();
        if (pr != null) return pr.Rect;
        var pc = parent.Get<Canvas>();
        if (pc != null) return pc.Rect;
        return ParentRect(parent);
    }

    /// <summary>The rectangle in canvas units.</summary>
    public RectF Rect
    {
        get
        {
            var p = ParentRect(Object);
            float minX = p.X + AnchorMin.X * p.Width, maxX = p.X + AnchorMax.X * p.Width;
            float minY = p.Y + AnchorMin.Y * p.Height, maxY = p.Y + AnchorMax.Y * p.Height;
            float w = maxX - minX + SizeDelta.X, h = maxY - minY + SizeDelta.Y;
            float px = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
            float py = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
            return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }

    public Vector2 PivotPoint
    {
        get { var r = Rect; return new Vector2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y); }
    }

    private float ScaleOrOne => Canvas?.Scale ?? 1f;

    /// <summary>The pivot in screen pixels.</summary>
    public Vector2 ScreenPosition
    {
        get => PivotPoint * ScaleOrOne;
        set
        {
            var want = value / ScaleOrOne;
            AnchoredPosition += want - PivotPoint;
        }
    }

    public RectF ScreenRect
    {
        get { var r = Rect; float s = ScaleOrOne; return new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s); }
    }
}

public enum FillMode { None, Horizontal, Vertical, Radial }

public sealed class UiImage : Component
{
    private float _fill = 1f;
    public UiImage(string? sprite = null, Rgba? color = null) { Sprite = sprite; Color = color ?? Rgba.White; }
    public string? Sprite { get; set; }
    public Rgba Color { get; set; }
    public FillMode Fill { get; set; }
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }
    public bool Enabled { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;
    public bool FlipX { get; set; }
    /// <summary>Nine-slice border in sprite pixels: corners keep their size when stretched.</summary>
    public float SliceBorder { get; set; }
}

public enum TextAlign { Left, Center, Right }

public sealed class UiLabel : Component
{
    private string _text = "";
    private readonly char[] _digits = new char[11];
    private int _digitCount;
    private bool _showingNumber, _textStale;
    private int _number;

    public UiLabel(string text = "", float fontSize = 36, Rgba? color = null, TextAlign align = TextAlign.Center)
    { Text = text; FontSize = fontSize; Color = color ?? Rgba.White; Align = align; }

    public string Text
    {
        get
        {
            if (_textStale) { _text = new string(_digits, 0, _digitCount); _textStale = false; }
            return _text;
        }
        set { _text = value ?? ""; _textStale = false; _showingNumber = false; }
    }

    /// <summary>What is shown, without making a string for a number (the renderer reads this).</summary>
    public ReadOnlySpan<char> Chars => _textStale ? _digits.AsSpan(0, _digitCount) : _text.AsSpan();

    public float FontSize { get; set; }
    public Rgba Color { get; set; }
    public TextAlign Align { get; set; }
    public bool Enabled { get; set; } = true;
    public bool BlocksPointer { get; set; }
    public bool Outline { get; set; } = true;

    /// <summary>Shows a whole number. Nothing is allocated: the digits go into a buffer, and a string is only made if someone reads <see cref="Text"/>.</summary>
    public void SetNumber(int value)
    {
        if (_showingNumber && value == _number) return;
        value.TryFormat(_digits, out _digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
        _number = value;
        _showingNumber = true;
        _textStale = true;
    }
}

/// <summary>Click handlers run in the order they were added.</summary>
public sealed class UiButton : Component
{
    private readonly List<Action> _handlers = new();
    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; internal set; }
    public IReadOnlyList<Action> Handlers => _handlers;
    public UiButton OnClick(Action handler) { _handlers.Add(handler); return this; }
    public void RemoveAllHandlers() => _handlers.Clear();

    /// <summary>What a click does: every handler in turn.</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (int i = 0; i < _handlers.Count; i++)
        {
            try { _handlers[i](); }
            catch (Exception e) when (Culprit.Note(e, Object, _handlers[i])) { }
        }
    }
}

public sealed class UiToggle : Component
{
    private bool _isOn;
    public bool Interactable { get; set; } = true;
    public event Action<bool>? ValueChanged;
    /// <summary>Toggles of one group: switching one on switches the others off.</summary>
    public List<UiToggle>? Group { get; set; }
    /// <summary>Shown while the toggle is on.</summary>
    public SceneObject? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Checkmark?.SetShown(value);
            if (value && Group != null)
                foreach (var t in Group) if (t != this) t.IsOn = false;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling listeners (loading saved choices).</summary>
    public void SetWithoutNotify(bool on) { _isOn = on; Checkmark?.SetShown(on); }

    public void Click()
    {
        if (!Interactable) return;
        if (Group != null && _isOn) return; // a group always keeps one on
        IsOn = !_isOn;
    }
}

public sealed class UiSlider : Component
{
    private float _value;
    private float _min;
    public float Min { get => _min; set { _min = value; if (_value < value) _value = value; } }
    public float Max { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public event Action<float>? ValueChanged;
    /// <summary>The handle drawn at the value's place along the slider.</summary>
    public SceneObject? Handle { get; set; }
    public SceneObject? FillBar { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : Min, Min, Max);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;
    public void SetWithoutNotify(float v) => _value = Math.Clamp(v, Min, Max);

    internal void SetFromPointer(Vector2 canvasPoint)
    {
        var r = Object.Get<UiRect>()!.Rect;
        if (r.Width <= 0) return;
        float t = Math.Clamp((canvasPoint.X - r.X) / r.Width, 0f, 1f);
        Value = Min + t * (Max - Min);
    }
}

/// <summary>
/// A viewport over a larger content rectangle: drag to move it, with inertia after release and
/// an elastic pull back inside the bounds.
/// </summary>
public sealed class UiScrollView : Component
{
    public SceneObject? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public float Elasticity { get; set; } = 0.1f;
    public Vector2 Velocity { get; set; }
    public bool Dragging { get; internal set; }
    private Vector2 _dragStartPointer, _dragStartContent;

    private UiRect? ContentRect => Content?.Get<UiRect>();

    protected internal override void Attached() => Scene.Register(this);
    protected internal override void Detached() => Scene.Unregister(this);

    /// <summary>0 = bottom / left edge of the content in view, 1 = top / right.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var hidden = Overflow();
            var c = ContentRect; if (c == null) return Vector2.Zero;
            var view = Object.Get<UiRect>()!.Rect; var cr = c.Rect;
            float nx = hidden.X > 0 ? (view.X - cr.X) / hidden.X : 0f;
            float ny = hidden.Y > 0 ? (view.Y - cr.Y) / hidden.Y : 0f;
            return new Vector2(nx, ny);
        }
        set
        {
            var c = ContentRect; if (c == null) return;
            var hidden = Overflow();
            var view = Object.Get<UiRect>()!.Rect; var cr = c.Rect;
            float wantX = hidden.X > 0 ? view.X - value.X * hidden.X : cr.X;
            float wantY = hidden.Y > 0 ? view.Y - value.Y * hidden.Y : cr.Y;
            c.AnchoredPosition += new Vector2(Horizontal ? wantX - cr.X : 0, Vertical ? wantY - cr.Y : 0);
        }
    }

    /// <summary>How much of the content does not fit in the view, each way.</summary>
    private Vector2 Overflow()
    {
        var c = ContentRect;
        if (c == null) return Vector2.Zero;
        var view = Object.Get<UiRect>()!.Rect; var cr = c.Rect;
        return new Vector2(Math.Max(0, cr.Width - view.Width), Math.Max(0, cr.Height - view.Height));
    }

    /// <summary>How far the content is outside its allowed range (0 when inside).</summary>
    private Vector2 OutOfBounds(Vector2 extraMove)
    {
        var c = ContentRect; if (c == null) return Vector2.Zero;
        var view = Object.Get<UiRect>()!.Rect; var cr = c.Rect;
        float x = cr.X + extraMove.X, y = cr.Y + extraMove.Y;
        var d = Vector2.Zero;
        // Content taller than the view: its bottom may not rise above the view's bottom nor its top drop below the view's top.
        float minX = Math.Min(view.X, view.XMax - cr.Width), maxX = view.X;
        float minY = Math.Min(view.Y, view.YMax - cr.Height), maxY = cr.Height > view.Height ? view.Y : view.YMax - cr.Height;
        if (cr.Width <= view.Width) { minX = maxX = view.X; }
        if (x < minX) d.X = minX - x; else if (x > maxX) d.X = maxX - x;
        if (y < minY) d.Y = minY - y; else if (y > maxY) d.Y = maxY - y;
        return new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0);
    }

    internal void BeginDrag(Vector2 canvasPoint)
    {
        var c = ContentRect; if (c == null) return;
        Dragging = true;
        Velocity = Vector2.Zero;
        _dragStartPointer = canvasPoint;
        _dragStartContent = c.AnchoredPosition;
    }

    internal void Drag(Vector2 canvasPoint, float realDelta)
    {
        var c = ContentRect; if (c == null) return;
        var delta = canvasPoint - _dragStartPointer;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var old = c.AnchoredPosition;
        var target = _dragStartContent + delta;
        c.AnchoredPosition = target;
        // Past the edge the content moves less than the finger (rubber band).
        var oob = OutOfBounds(Vector2.Zero);
        if (oob != Vector2.Zero) c.AnchoredPosition = target + oob - RubberDelta(oob);
        if (realDelta > 0) Velocity = Vector2.Lerp(Velocity, (c.AnchoredPosition - old) / realDelta, 0.5f);
    }

    private Vector2 RubberDelta(Vector2 overStretch)
    {
        var view = Object.Get<UiRect>()!.Rect;
        static float Rubber(float over, float size) => size <= 0 ? 0 : (1 - 1 / (Math.Abs(over) * 0.55f / size + 1)) * size * Math.Sign(over);
        return new Vector2(Rubber(overStretch.X, view.Width), Rubber(overStretch.Y, view.Height));
    }

    internal void EndDrag() => Dragging = false;

    /// <summary>Inertia and the elastic return, once per frame in real time.</summary>
    internal void Tick(float dt)
    {
        var c = ContentRect; if (c == null || Dragging || dt <= 0) return;
        var oob = OutOfBounds(Vector2.Zero);
        var pos = c.AnchoredPosition;
        var v = Velocity;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? oob.X : oob.Y;
            float vel = axis == 0 ? v.X : v.Y;
            float p = axis == 0 ? pos.X : pos.Y;
            if (o != 0)
            {
                // Critically damped spring back inside.
                float smooth = SmoothDamp(p, p + o, ref vel, Elasticity, dt);
                if (Math.Abs(vel) < 1f) vel = 0;
                p = smooth;
            }
            else if (Inertia)
            {
                vel *= MathF.Pow(DecelerationRate, dt);
                if (Math.Abs(vel) < 1f) vel = 0;
                p += vel * dt;
            }
            else vel = 0;
            if (axis == 0) { pos.X = p; v.X = vel; } else { pos.Y = p; v.Y = vel; }
        }
        if (!Horizontal) { v.X = 0; pos.X = c.AnchoredPosition.X; }
        if (!Vertical) { v.Y = 0; pos.Y = c.AnchoredPosition.Y; }
        c.AnchoredPosition = pos;
        Velocity = v;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}

/// <summary>Routes the primary pointer to the topmost widget; also runs scroll views.</summary>
public sealed class UiSystem
{
    private const float DragThreshold = 10f; // canvas units before a press becomes a scroll
    private readonly GameEngine _engine;
    private SceneObject? _pressTarget;
    private UiScrollView? _pressScroll;
    private UiSlider? _pressSlider;
    private Vector2 _pressPoint;
    private bool _scrolling;
    private readonly List<UiScrollView> _scrollViews = new();

    internal UiSystem(GameEngine engine) => _engine = engine;

    internal void Reset() { _pressTarget = null; _pressScroll = null; _pressSlider = null; _scrolling = false; }

    internal void ProcessPointer(Scene scene)
    {
        var input = _engine.Input;
        if (input.PointerPressedThisFrame)
        {
            var hit = HitTest(scene, input.PointerPosition, out var canvas);
            _pressTarget = hit == null ? null : PressTargetOf(hit);
            _pressScroll = hit == null ? null : Ancestor<UiScrollView>(hit);
            _pressSlider = _pressTarget?.Get<UiSlider>() is { Interactable: true } s ? s : null;
            _scrolling = false;
            if (canvas != null) _pressPoint = input.PointerPosition / canvas.Scale;
            if (_pressTarget != null)
            {
                SetPressed(_pressTarget, true);
                ForBehaviours(_pressTarget, static b => b.UiPointerDown());
            }
            if (_pressSlider != null) _pressSlider.SetFromPointer(_pressPoint);
            else if (_pressScroll != null && _pressTarget == null) { _pressScroll.BeginDrag(_pressPoint); _scrolling = true; }
        }
        else if (input.PointerDown && (_pressTarget != null || _pressScroll != null))
        {
            var point = ToCanvas(scene, input.PointerPosition);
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
            _pressTarget = null; _pressScroll = null; _pressSlider = null; _scrolling = false;
            if (target != null && !target.IsDestroyed)
            {
                SetPressed(target, false);
                ForBehaviours(target, static b => b.UiPointerUp());
                if (!wasScrolling && !input.PointerCancelledThisFrame)
                {
                    var over = HitTest(scene, input.PointerPosition, out _);
                    if (over != null && PressTargetOf(over) == target) ClickObject(target);
                }
            }
        }

        // Scroll views drift and spring back in real time.
        _scrollViews.Clear();
        CollectScrollViews(scene);
        for (int i = 0; i < _scrollViews.Count; i++)
        {
            var sv = _scrollViews[i];
            if (input.PointerScrollDelta != Vector2.Zero && sv.Object.Get<UiRect>() is { } r &&
                r.ScreenRect.Contains(input.PointerPosition))
            {
                sv.Velocity += new Vector2(0, -input.PointerScrollDelta.Y * 1500f);
            }
            sv.Tick(_engine.Clock.RealDelta);
        }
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

    private static void SetPressed(SceneObject o, bool pressed)
    {
        var b = o.Get<UiButton>();
        if (b != null) b.IsPressed = pressed && b.Interactable;
    }

    private static Vector2 ToCanvas(Scene scene, Vector2 screen)
    {
        var s = scene.Engine.Camera.ScreenHeight / Canvas.ReferenceHeight;
        return screen / s;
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

    private static void ForBehaviours(SceneObject obj, Action<Behaviour> call)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.CreatedDone)
            {
                try { call(b); }
                catch (Exception e) when (Culprit.Note(e, obj, b)) { }
            }
    }

    /// <summary>The topmost shown widget under the screen point: the last one drawn.</summary>
    public static SceneObject? HitTest(Scene scene, Vector2 screen, out Canvas? canvas)
    {
        canvas = null;
        var canvases = scene.Canvases;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var cv = canvases[c];
            if (!cv.Object.ShownInScene) continue;
            var point = screen / cv.Scale;
            SceneObject? best = null;
            HitWalk(cv.Object, point, new RectF(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2), ref best);
            if (best != null) { canvas = cv; return best; }
        }
        return null;
    }

    private static void HitWalk(SceneObject o, Vector2 point, RectF clip, ref SceneObject? best)
    {
        if (!o.ShownInScene) return;
        var rect = o.Get<UiRect>();
        if (rect != null)
        {
            var r = rect.Rect;
            bool blocks = (o.Get<UiImage>() is { Enabled: true, BlocksPointer: true }) || (o.Get<UiLabel>() is { Enabled: true, BlocksPointer: true });
            if (blocks && clip.Contains(point) && r.Contains(point)) best = o;
            if (o.Get<UiScrollView>() != null) clip = clip.Intersect(r);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) HitWalk(children[i], point, clip, ref best);
    }
}
