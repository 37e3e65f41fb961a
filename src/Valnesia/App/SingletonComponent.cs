using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>One instance per component type in a running scene, looked up on demand.</summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    /// <summary>The shown instance of <paramref name="world"/>; a missing one is logged.</summary>
    public static T? InstanceIn(World world)
    {
        foreach (var c in world.FindAll<T>())
            if (c.Element.ActiveInHierarchy) return c;
        world.Log.Error(typeof(T).Name + "is nothing");
        return null;
    }
}
