using System.Numerics;

namespace Valnesia.Engine.Scene;

/// <summary>
/// A rectangle node of the scene tree. Its rectangle is placed against the parent's rectangle
/// by anchors, a pivot, an anchored position (anchor point to pivot, y up) and a size delta.
/// The local origin of an element is its pivot.
/// </summary>
public sealed class Element
{
    private readonly List<Element> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public Element(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>
    /// The one language this element is drawn in ("ja", "en"), as a picture lettered in it is;
    /// null for every language. Set by the scene's <c>"shownIn"</c>.
    /// </summary>
    public string? ShownIn { get; set; }

    /// <summary>Whether the element is drawn, and takes taps and the focus, in the language on show (Japanese without one).</summary>
    public bool IsShownInLanguage => ShownIn is null || ShownIn == (World?.Language?.Code ?? "ja");
    public Element? Parent { get; private set; }
    public World? World { get; private set; }
    public IReadOnlyList<Element> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>Euler angles in degrees; only z turns a flat element.</summary>
    public Vector3 EulerAngles { get; set; }

    /// <summary>The scene file this element came from, for error messages.</summary>
    public string? SourceFile { get; set; }

    private Dictionary<string, Vector2>? _marks;

    /// <summary>
    /// Named places the scene file gives the element besides the one it is drawn at (<c>"rect": { "marks": … }</c>):
    /// where a figure walks to or comes in from, in the same units and from the same anchor as its position.
    /// </summary>
    public IReadOnlyDictionary<string, Vector2> Marks => _marks ?? (IReadOnlyDictionary<string, Vector2>)EmptyMarks;

    private static readonly Dictionary<string, Vector2> EmptyMarks = new();

    public void SetMark(string name, Vector2 position) => (_marks ??= new())[name] = position;

    /// <summary>The anchored position of the mark <paramref name="name"/>; a mark the scene file does not give is a mistake.</summary>
    public Vector2 Mark(string name) =>
        _marks is not null && _marks.TryGetValue(name, out var at)
            ? at
            : throw new KeyNotFoundException($"{Path} has no mark \"{name}\" (it has {(Marks.Count == 0 ? "none" : string.Join(", ", Marks.Keys))})");

    // ---------------------------------------------------------------- tree

    public string Path => Parent is null ? "/" + Name : (Parent.Parent is null ? "/" : Parent.Path + "/") + Name;

    public void AddChild(Element child) => child.SetParent(this);

    public void SetParent(Element? parent)
    {
        if (parent == Parent) return;
        bool wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        AttachTo(parent?.World);
        if (World is not null) World.OnActiveChanged(this, wasActive, ActiveInHierarchy);
    }

    internal void AttachTo(World? world)
    {
        if (World == world) return;
        World = world;
        foreach (var c in _children) c.AttachTo(world);
    }

    internal void BecomeRoot(World world)
    {
        World = world;
        foreach (var c in _children) c.AttachTo(world);
    }

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (Parent is null) return;
            var list = Parent._children;
            int clamped = Math.Clamp(value, 0, list.Count - 1);
            list.Remove(this);
            list.Insert(clamped, this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel", "Effect", "A/B").</summary>
    public Element? Find(string path)
    {
        Element? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (cur is null) return null;
            if (part == ".") continue;
            if (part == "..") { cur = cur.Parent; continue; }
            Element? next = null;
            foreach (var c in cur._children)
                if (c.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    public IEnumerable<Element> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    /// <summary>The first element, this one or one below it in tree order, whose button is bound to the handler.</summary>
    public Element? FindBoundButton(string handler)
    {
        if (Button is { } own && own.BoundHandlers.Contains(handler)) return this;
        foreach (var e in Descendants())
            if (e.Button is { } b && b.BoundHandlers.Contains(handler)) return e;
        return null;
    }

    public void Destroy()
    {
        SetActive(false);
        World?.ForgetSubtree(this);
        SetParent(null);
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        // Added to a shown element of a running scene: it comes to life at once.
        if (World is { IsBooted: true } w && ActiveInHierarchy) w.WakeComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var e = this; e is not null; e = e.Parent)
        {
            var c = e.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public Image? Image => GetComponent<Image>();
    public Text? Text => GetComponent<Text>();
    public Button? Button => GetComponent<Button>();
    public FadeGroup? FadeGroup => GetComponent<FadeGroup>();

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
                if (!e._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        bool now = ActiveInHierarchy;
        if (World is not null) World.OnActiveChanged(this, was, now);
    }

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    // ---------------------------------------------------------------- rect

    /// <summary>The rectangle in the parent's local space (origin at the parent's pivot).</summary>
    public RectF ParentSpaceRect
    {
        get
        {
            var (pMin, pSize) = ParentRect();
            var aMin = pMin + AnchorMin * pSize;
            var aMax = pMin + AnchorMax * pSize;
            var size = aMax - aMin + SizeDelta;
            var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
            var min = pivotPos - Pivot * size;
            return new RectF(min.X, min.Y, size.X, size.Y);
        }
    }

    private (Vector2 min, Vector2 size) ParentRect()
    {
        if (Parent is null) return (Vector2.Zero, Vector2.Zero);
        var s = Parent.Size;
        return (-Parent.Pivot * s, s);
    }

    public Vector2 Size
    {
        get
        {
            if (Parent is null) return SizeDelta;
            var (_, pSize) = ParentRect();
            return (AnchorMax - AnchorMin) * pSize + SizeDelta;
        }
        set
        {
            var (_, pSize) = ParentRect();
            SizeDelta = value - (AnchorMax - AnchorMin) * pSize;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in the element's own local space (origin at its pivot).</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor (left offset positive inwards).</summary>
    public Vector2 OffsetMin
    {
        get
        {
            var (pMin, pSize) = ParentRect();
            var r = ParentSpaceRect;
            return new Vector2(r.X, r.Y) - (pMin + AnchorMin * pSize);
        }
        set
        {
            var delta = value - OffsetMin;
            SizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - Pivot);
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor (negative inwards).</summary>
    public Vector2 OffsetMax
    {
        get
        {
            var (pMin, pSize) = ParentRect();
            var r = ParentSpaceRect;
            return new Vector2(r.X + r.Width, r.Y + r.Height) - (pMin + AnchorMax * pSize);
        }
        set
        {
            var delta = value - OffsetMax;
            SizeDelta += delta;
            AnchoredPosition += delta * Pivot;
        }
    }

    /// <summary>The pivot's position in the parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var (pMin, pSize) = ParentRect();
            var aMin = pMin + AnchorMin * pSize;
            var aMax = pMin + AnchorMax * pSize;
            return Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        }
        set => AnchoredPosition += value - LocalPosition;
    }

    public float LocalX { get => LocalPosition.X; set => LocalPosition = new Vector2(value, LocalPosition.Y); }
    public float LocalY { get => LocalPosition.Y; set => LocalPosition = new Vector2(LocalPosition.X, value); }

    public float RotationZ { get => EulerAngles.Z; set => EulerAngles = EulerAngles with { Z = value }; }

    /// <summary>Local-to-parent transform (2D: z scale is ignored for drawing and hit tests).</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
        * Matrix3x2.CreateRotation(EulerAngles.Z * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>Local-to-root transform.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null && p.Parent is not null; p = p.Parent)
                m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>The element's centre in root (reference layout) coordinates, y up, origin at the centre.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var r = LocalRect;
            return Vector2.Transform(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), WorldMatrix);
        }
    }

    public bool ContainsWorldPoint(Vector2 worldPoint)
    {
        var m = WorldMatrix;
        if (!Matrix3x2.Invert(m, out var inv)) return false; // zero x or y scale: nothing to hit
        var p = Vector2.Transform(worldPoint, inv);
        return LocalRect.Contains(p);
    }

    public override string ToString() => Path;
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
