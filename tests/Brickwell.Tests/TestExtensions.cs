using Engine;

namespace Brickwell.Tests;

internal static class TestExtensions
{
    /// <summary>Adds a component to an inactive copy of the object so that fields are set before it wakes, like an authored scene.</summary>
    public static T AddComponentWith<T>(this SceneObject obj, Action<T> setup) where T : Component, new()
    {
        bool wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        setup(component);
        obj.SetActive(wasActive);
        return component;
    }
}
