using Valnesia.Engine.Input;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Services;
using Valnesia.Engine.Tweening;

namespace Valnesia.Engine.Scene;

/// <summary>
/// One scene tree with its clock, routines, tweens and input. Everything the game does happens
/// inside <see cref="Step"/>, on one thread, in a fixed order.
/// </summary>
public sealed class World
{
    private readonly List<Behaviour> _frameHooks = new();
    private readonly List<Behaviour> _hookSnapshot = new();
    private readonly HashSet<Component> _known = new();
    private readonly Dictionary<Type, object> _provided = new();

    /// <param name="layoutSize">The size of the layout the scene is made for, in layout units; the root takes it.</param>
    public World(ILog log, System.Numerics.Vector2 layoutSize, int shakeSeed = 1)
    {
        Log = log;
        LayoutSize = layoutSize;
        Root = new Element("Root") { SizeDelta = layoutSize };
        Root.BecomeRoot(this);
        Routines = new RoutineScheduler
        {
            OnError = (r, ex) => Log.Error($"routine {r.Name} on {r.Host.Path} stopped: {ex.Message}"),
        };
        Tweens = new TweenRunner(shakeSeed)
        {
            OnError = (t, ex) => Log.Error(t.Owner is { } owner ? $"tween on {owner.Path} stopped: {ex.Message}" : $"tween stopped: {ex.Message}"),
        };
        Input = new PointerInput(this);
    }

    public ILog Log { get; }
    /// <summary>The language texts are shown in; null shows every text as its content is written.</summary>
    public ITextLanguage? Language { get; set; }
    /// <summary>The layout's width and height; its centre is the origin.</summary>
    public System.Numerics.Vector2 LayoutSize { get; }
    public Element Root { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public PointerInput Input { get; }

    /// <summary>Game time in seconds since the world began.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long Frame { get; private set; }

    /// <summary>A frame is being run: <see cref="Time"/> already counts it to its end.</summary>
    public bool InFrame => Routines.InFrame;

    /// <summary>Hands a game object (its application, its message window) to every component of this world; done before it boots.</summary>
    public void Provide<T>(T value) where T : class => _provided[typeof(T)] = value;

    /// <summary>What the game provided to this world; asking for what was never provided is a mistake of the game.</summary>
    public T Provided<T>() where T : class =>
        _provided.TryGetValue(typeof(T), out var v) ? (T)v : throw new InvalidOperationException($"nothing provides {typeof(T).Name} to this world");

    public bool IsProvided<T>() where T : class => _provided.ContainsKey(typeof(T));

    /// <summary>Runs Awake and OnEnable for the loaded tree, like components coming to life.</summary>
    public bool IsBooted { get; private set; }

    public void Boot()
    {
        IsBooted = true;
        foreach (var e in Subtree(Root))
            if (e.ActiveInHierarchy) EnableComponents(e);
    }

    /// <summary>
    /// One frame, always in this order:
    /// 1 input events and their handlers; 2 per-frame hooks; 3 routines whose wait holds;
    /// 4 tweens and their callbacks; 5 routines waiting for the end of the frame. Drawing follows.
    /// </summary>
    public void Step(float deltaTime)
    {
        Frame++;
        DeltaTime = deltaTime;
        Time += deltaTime;
        Routines.Time = Time;
        Routines.InFrame = true;
        try { RunFrame(deltaTime); }
        finally { Routines.InFrame = false; }
    }

    private void RunFrame(float deltaTime)
    {
        Input.Dispatch();

        _hookSnapshot.Clear();
        _hookSnapshot.AddRange(_frameHooks);
        foreach (var b in _hookSnapshot)
        {
            if (!b.Element.ActiveInHierarchy) continue;
            // Called here rather than through Guard: a lambda capturing the loop's behaviour is
            // a closure made for every behaviour, every frame.
            try
            {
                if (!b.Started)
                {
                    b.Started = true;
                    b.Start();
                }
            }
            catch (Exception ex) { Report(b, ex); }
            if (b.WantsFrame)
            {
                try { b.OnFrame(deltaTime); }
                catch (Exception ex) { Report(b, ex); }
            }
        }

        Routines.Step(endOfFrame: false);
        Tweens.Update(deltaTime);
        Routines.Step(endOfFrame: true);
    }

    private void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception ex) { Report(c, ex); }
    }

    private void Report(Component c, Exception ex) => Log.Error($"{c.GetType().Name} on {c.Element.Path}: {ex.Message}");

    internal void OnActiveChanged(Element element, bool wasActive, bool nowActive)
    {
        if (wasActive == nowActive) return;
        var list = Subtree(element);
        if (nowActive)
        {
            foreach (var e in list)
                if (e.ActiveInHierarchy) EnableComponents(e);
        }
        else
        {
            foreach (var e in list)
            {
                // Only the ones that were shown before: a child hidden on its own was already off.
                if (!e.ActiveSelf && e != element) continue;
                if (!ChainActiveUpTo(e, element)) continue;
                Routines.StopAll(e);
                foreach (var c in e.Components.ToArray())
                    if (c.Awoken) Guard(c, c.OnDisable);
            }
        }
    }

    private static bool ChainActiveUpTo(Element e, Element top)
    {
        for (var p = e; p is not null && p != top; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return true;
    }

    /// <summary>A component comes to life: Awake the first time, then OnEnable every time its element is shown.</summary>
    internal void WakeComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c is Behaviour b && _known.Add(b)) _frameHooks.Add(b);
            Guard(c, c.Awake);
        }
        Guard(c, c.OnEnable);
    }

    private void EnableComponents(Element e)
    {
        foreach (var c in e.Components.ToArray())
        {
            if (!e.ActiveInHierarchy) return; // a handler above hid it again
            WakeComponent(c);
        }
    }

    internal void ForgetSubtree(Element e)
    {
        foreach (var x in Subtree(e))
            foreach (var c in x.Components)
                if (c is Behaviour b) { _frameHooks.Remove(b); _known.Remove(b); }
    }

    private static List<Element> Subtree(Element e)
    {
        var list = new List<Element> { e };
        for (int i = 0; i < list.Count; i++) list.AddRange(list[i].Children);
        return list;
    }

    /// <summary>Every component of a type in the tree, shown or hidden, in tree order.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var e in Subtree(Root))
            foreach (var c in e.Components)
                if (c is T t) yield return t;
    }

    public T? Find<T>() where T : class => FindAll<T>().FirstOrDefault();
}
