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
    private int _sortOrder;
    private int _screenVersion = -1;
    private float _scale = 1f;
    private RectF _rect = new(0, 0, ReferenceWidth, ReferenceHeight);

    public int SortOrder
    {
        get => _sortOrder;
        set { if (_sortOrder == value) return; _sortOrder = value; if (Object != null) Engine.Ui.MarkDirty(); }
    }

    /// <summary>Screen pixels per canvas unit; worked out once per screen size.</summary>
    public float Scale { get { Refresh(); return _scale; } }
    public RectF Rect { get { Refresh(); return _rect; } }

    private void Refresh()
    {
        int version = Engine.Ui.ScreenVersion;
        if (version == _screenVersion) return;
        var cam = Engine.Camera;
        _scale = cam.ScreenHeight / ReferenceHeight;
        _rect = new RectF(0, 0, cam.ScreenWidth / _scale, ReferenceHeight);
        _screenVersion = version;
    }

    protected internal override void Attached() { Scene.RegisterCanvas(this); UiRect.PartsChanged(this); UiSystem.HierarchyChanged(Object); }
    protected internal override void Detached() { Scene.UnregisterCanvas(this); UiSystem.HierarchyChanged(Object); }
    protected internal override void ShownChanged(bool shown) => Engine.Ui.MarkDirty();
}

/// <summary>
/// Layout rectangle: anchors (fractions of the parent), pivot (fraction of itself),
/// anchored position (pivot's offset from the anchors, canvas units) and size delta.
/// The rectangle is kept once worked out: a change here, a change of a parent's rectangle, a
/// new parent or a new screen size marks it stale, and the next read works it out again.
/// A stale rectangle's children are always stale too, so marking stops where it finds one.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    private UiSystem? _ui;
    private bool _valid;
    private bool _validInside; // some rectangle laid out in this one is valid: marking must go down
    private int _screenVersion;
    private RectF _rect, _screenRect;
    private Canvas? _canvas;
    private float _scale = 1f;

    // The widget parts on the same object, kept here so the layout pass does no component searches.
    internal Canvas? OwnCanvas;
    internal UiImage? Image;
    internal UiLabel? Label;
    internal UiScrollView? ScrollView;
    internal UiButton? Button;
    internal UiToggle? Toggle;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }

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

    /// <summary>The canvas this widget is laid out on: its own object's, or the nearest above it.</summary>
    public Canvas? Canvas { get { Validate(); return _canvas; } }

    /// <summary>The rectangle in canvas units.</summary>
    public RectF Rect { get { Validate(); return _rect; } }

    /// <summary>The rectangle in screen pixels.</summary>
    public RectF ScreenRect { get { Validate(); return _screenRect; } }

    public Vector2 PivotPoint
    {
        get { var r = Rect; return new Vector2(r.X + r.Width * _pivot.X, r.Y + r.Height * _pivot.Y); }
    }

    /// <summary>The pivot in screen pixels.</summary>
    public Vector2 ScreenPosition
    {
        get { var r = ScreenRect; return new Vector2(r.X + r.Width * _pivot.X, r.Y + r.Height * _pivot.Y); }
        set
        {
            Validate();
            var want = value / _scale;
            AnchoredPosition += want - PivotPoint;
        }
    }

    protected internal override void Attached()
    {
        _ui = Engine.Ui;
        _valid = false;
        RefreshParts();
        UiSystem.HierarchyChanged(Object);
    }

    internal void RefreshParts()
    {
        OwnCanvas = null; Image = null; Label = null; ScrollView = null; Button = null; Toggle = null;
        var comps = Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c: OwnCanvas ??= c; break;
                case UiImage im: Image ??= im; break;
                case UiLabel l: Label ??= l; break;
                case UiScrollView sv: ScrollView ??= sv; break;
                case UiButton b: Button ??= b; break;
                case UiToggle t: Toggle ??= t; break;
            }
        }
    }

    /// <summary>A widget part joined or left an object: its rectangle's part list and the draw list are stale.</summary>
    internal static void PartsChanged(Component part)
    {
        Of(part.Object)?.RefreshParts();
        part.Engine.Ui.MarkDirty();
    }

    /// <summary>The object's rectangle, found without a generic component search (the layout pass asks this a lot).</summary>
    internal static UiRect? Of(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiRect r) return r;
        return null;
    }

    protected internal override void Detached() => UiSystem.HierarchyChanged(Object);
    protected internal override void ShownChanged(bool shown) => _ui?.MarkDirty();

    private void Changed()
    {
        if (_ui == null) return; // not attached yet: nothing has been worked out
        Invalidate();
        _ui.MarkDirty();
    }

    /// <summary>Marks this rectangle and every one laid out inside it stale.</summary>
    internal void Invalidate()
    {
        if (!_valid) return;
        _valid = false;
        if (!_validInside) return; // nothing inside was worked out since the last marking (rows a scroll view culls)
        _validInside = false;
        InvalidateBelow(Object);
    }

    internal static Canvas? CanvasOf(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c) return c;
        return null;
    }

    internal static void InvalidateBelow(SceneObject o)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var r = Of(child);
            if (r != null) r.Invalidate();
            else InvalidateBelow(child);
        }
    }

    private void Validate()
    {
        var ui = _ui!;
        int version = ui.ScreenVersion;
        if (_valid && version == _screenVersion) return;

        // The parent rectangle: the nearest widget or canvas above; a lone root uses its own canvas.
        var p = new RectF(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var canvas = OwnCanvas;
        Canvas? above = null;
        float scale = 1f;
        var parent = Object.Parent;
        if (parent == null) { if (canvas != null) p = canvas.Rect; }
        else
        {
            for (var q = parent; q != null; q = q.Parent)
            {
                var pr = Of(q);
                if (pr != null) { p = pr.Rect; above = pr._canvas; scale = pr._scale; pr._validInside = true; break; }
                var pc = CanvasOf(q);
                if (pc != null) { p = pc.Rect; above = pc; scale = pc.Scale; break; }
            }
        }
        if (canvas != null) scale = canvas.Scale;
        else canvas = above;

        float minX = p.X + _anchorMin.X * p.Width, maxX = p.X + _anchorMax.X * p.Width;
        float minY = p.Y + _anchorMin.Y * p.Height, maxY = p.Y + _anchorMax.Y * p.Height;
        float w = maxX - minX + _sizeDelta.X, h = maxY - minY + _sizeDelta.Y;
        float px = minX + (maxX - minX) * _pivot.X + _anchoredPosition.X;
        float py = minY + (maxY - minY) * _pivot.Y + _anchoredPosition.Y;
        _rect = new RectF(px - w * _pivot.X, py - h * _pivot.Y, w, h);
        _canvas = canvas;
        _scale = scale;
        _screenRect = new RectF(_rect.X * _scale, _rect.Y * _scale, _rect.Width * _scale, _rect.Height * _scale);
        _valid = true;
        _screenVersion = version;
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

    // The draw list keeps each widget's image and label: a new or removed one means a new list.
    protected internal override void Attached() => UiRect.PartsChanged(this);
    protected internal override void Detached() => Engine.Ui.MarkDirty();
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

    protected internal override void Attached() => UiRect.PartsChanged(this);
    protected internal override void Detached() => Engine.Ui.MarkDirty();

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
    /// <summary>Held down by the pointer (drawn darker and inset).</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>The pointer is over it (drawn lighter).</summary>
    public bool IsHovered { get; internal set; }
    public IReadOnlyList<Action> Handlers => _handlers;
    public UiButton OnClick(Action handler) { _handlers.Add(handler); return this; }
    public void RemoveAllHandlers() => _handlers.Clear();

    /// <summary>What a click does: every handler in turn.</summary>
    public void Click()
    {
        if (!Interactable) return;
        Engine.Ui.NoteClick(Object);
        for (int i = 0; i < _handlers.Count; i++)
        {
            try { _handlers[i](); }
            catch (Exception e) when (Culprit.Note(e, Object, _handlers[i])) { }
        }
    }

    // Keyboard focus picks its buttons when the draw list is made.
    protected internal override void Attached() => UiRect.PartsChanged(this);
    protected internal override void Detached() => Engine.Ui.MarkDirty();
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
        Engine.Ui.NoteClick(Object);
        IsOn = !_isOn;
    }

    protected internal override void Attached() => UiRect.PartsChanged(this);
    protected internal override void Detached() => Engine.Ui.MarkDirty();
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

    /// <summary>How far one press of ← or → moves it while it has the keyboard focus (a twentieth of the range unless set).</summary>
    public float KeyStep { get => _keyStep > 0 ? _keyStep : (Max - Min) / 20f; set => _keyStep = value; }
    private float _keyStep;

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
    /// <summary>How fast the content moves on its own; setting it ends a wheel glide.</summary>
    public Vector2 Velocity { get => _velocity; set { _velocity = value; _wheelLeft = 0f; } }
    public bool Dragging { get; internal set; }
    private Vector2 _dragStartPointer, _dragStartContent;
    private Vector2 _velocity;

    /// <summary>Canvas units one wheel notch moves the content.</summary>
    public float WheelStep { get; set; } = 160f;
    /// <summary>
    /// How fast a wheel glide closes on where the notches lead (per second): at 14 a few notches
    /// have arrived in about half a second.
    /// </summary>
    public float WheelSettleRate { get; set; } = 14f;
    /// <summary>Slower than this (canvas units a second) the content is not gliding: a press goes to what is under it.</summary>
    public float CatchSpeed { get; set; } = 60f;
    // What the wheel notches still have to move the content (anchored units, vertical).
    private float _wheelLeft;

    /// <summary>Moving on its own (inertia, the wheel, the spring) fast enough that a press means "stop" rather than a click.</summary>
    public bool Gliding => !Dragging && _velocity.LengthSquared() > CatchSpeed * CatchSpeed;

    /// <summary>Ends a glide where the content stands.</summary>
    public void Stop() => Velocity = Vector2.Zero;

    /// <summary>Wheel notches (positive: towards the top): <see cref="WheelStep"/> a notch, however many came in.</summary>
    internal void Wheel(float notches)
    {
        if (!Vertical) return;
        float left = _wheelLeft - notches * WheelStep;
        _velocity = Vector2.Zero; // a fling still going gives way to the wheel
        _wheelLeft = left;
    }

    private UiRect? ContentRect => Content?.Get<UiRect>();

    protected internal override void Attached() { Scene.Register(this); UiRect.PartsChanged(this); }
    protected internal override void Detached() { Scene.Unregister(this); Engine.Ui.MarkDirty(); }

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
        Stop();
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
                if (axis == 1) _wheelLeft = 0f;
                // Critically damped spring back inside.
                float smooth = SmoothDamp(p, p + o, ref vel, Elasticity, dt);
                if (Math.Abs(vel) < 1f) vel = 0;
                p = smooth;
            }
            else if (axis == 1 && _wheelLeft != 0f)
            {
                // Closes the same share of the way each second; the last half unit in one go, and
                // never past the end of the content.
                float step = _wheelLeft * (1f - MathF.Exp(-WheelSettleRate * dt));
                if (Math.Abs(_wheelLeft - step) < 0.5f) step = _wheelLeft;
                float over = OutOfBounds(new Vector2(0, step)).Y;
                if (over != 0f) { step += over; _wheelLeft = step; }
                _wheelLeft -= step;
                p += step;
                vel = _wheelLeft == 0f ? 0f : step / dt;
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
        _velocity = v;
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
