using System.Collections;
using Valnesia.Engine.Routines;

namespace Valnesia.Engine.Scene;

/// <summary>Something attached to an element: a picture, a text, a button, a script.</summary>
public abstract class Component
{
    private Element? _element;

    public Element Element => _element ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an element");
    public World World => Element.World ?? throw new InvalidOperationException($"{Element.Path} is not in a world");

    internal bool Awoken;
    internal bool Started;

    internal void Attach(Element element) => _element = element;

    private static readonly IReadOnlyDictionary<string, object?> NoFields = new Dictionary<string, object?>();

    /// <summary>
    /// What the scene file gave a script's fields, by field name, as it was bound at loading: the
    /// scene as its file describes it, for tools that name things the way the file does.
    /// </summary>
    public IReadOnlyDictionary<string, object?> SceneFields { get; internal set; } = NoFields;

    /// <summary>Runs once, after the whole scene has been loaded and its fields bound.</summary>
    public virtual void Awake() { }

    /// <summary>Runs before the first frame hook in which the component is shown.</summary>
    public virtual void Start() { }

    /// <summary>Runs whenever the element becomes shown in the hierarchy (also the first time).</summary>
    public virtual void OnEnable() { }

    /// <summary>Runs whenever the element stops being shown in the hierarchy.</summary>
    public virtual void OnDisable() { }
}

/// <summary>
/// A script component. Its per-frame hook runs while its element is shown; its routines are hosted
/// by its element and stop for good when the element is hidden.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Per-frame hook with the frame's duration in seconds. Only called when overridden.</summary>
    public virtual void OnFrame(float deltaTime) { }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> OverridesFrame = new();

    internal bool WantsFrame => OverridesFrame.GetOrAdd(GetType(), t =>
        t.GetMethod(nameof(OnFrame), new[] { typeof(float) })?.DeclaringType != typeof(Behaviour));

    /// <summary>Starts a routine hosted by this element; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => World.Routines.Start(Element, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(Element);

    /// <summary>Calls an action after a delay, as a routine hosted by this element.</summary>
    public Routine Invoke(Action action, float delaySeconds) => World.Routines.Start(Element, DelayedCall(action, delaySeconds));

    private static IEnumerator DelayedCall(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }
}
