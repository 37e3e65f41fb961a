using Valnesia.Engine.Scene;

namespace Valnesia.Engine.Input;

/// <summary>Delivers a drop to a handler bound in the scene.</summary>
public sealed class DropBinding : Component, IDropHandler
{
    public DropBinding(string handlerName, Action<object?> handler)
    {
        HandlerName = handlerName;
        Handler = handler;
    }

    public string HandlerName { get; }
    /// <summary>Called with what the dropped element carries.</summary>
    public Action<object?> Handler { get; }

    public void OnDrop(PointerEvent e) => Handler(e.Payload);
}
