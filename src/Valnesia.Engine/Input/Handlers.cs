using Valnesia.Engine.Scene;

namespace Valnesia.Engine.Input;

/// <summary>Delivers a drop to a handler bound in the scene.</summary>
public sealed class DropBinding : Component, IDropHandler
{
    public DropBinding(string handlerName, Action handler)
    {
        HandlerName = handlerName;
        Handler = handler;
    }

    public string HandlerName { get; }
    public Action Handler { get; }

    public void OnDrop(PointerEvent e) => Handler();
}
