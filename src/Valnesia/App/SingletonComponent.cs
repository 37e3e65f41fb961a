using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>One scene instance per component type, looked up on demand.</summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    [ThreadStatic] private static T? _instance;

    /// <summary>The world searched when no instance is known yet (the one running on this thread).</summary>
    [ThreadStatic] internal static World? SearchWorld;

    public static T? Instance
    {
        get
        {
            var world = SearchWorld ?? (App.HasInstance ? App.Instance.World : null);
            // An instance from a scene that has since been rebuilt is no instance.
            if (_instance is null || _instance.Element.World is null || (world is not null && _instance.Element.World != world))
            {
                _instance = null;
                if (world is not null)
                    foreach (var c in world.FindAll<T>())
                        if (c.Element.ActiveInHierarchy) { _instance = c; break; }
                if (_instance is null)
                {
                    var log = App.HasInstance ? App.Instance.Services.Log : null;
                    log?.Error(typeof(T).Name + "is nothing");
                }
            }
            return _instance;
        }
    }

    protected static void SetInstance(T? value) => _instance = value;
}
