namespace OrinFramework;

/// <summary>The game's events are plain delegate fields that always hold their empty handler.</summary>
public static class Listeners
{
    /// <summary>The listeners without one of them; the empty handler stays, so the result is never null.</summary>
    public static T Without<T>(T listeners, T listener) where T : Delegate => (T)Delegate.Remove(listeners, listener)!;
}
