namespace Engine;

/// <summary>
/// Base of everything the engine hands out by reference: scene objects, components, data assets.
/// A destroyed object stays a valid C# reference but counts as missing; use <see cref="EngineObjectExtensions.Exists"/>
/// where the game asks "is it still there".
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"{GetType().Name}({Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj)
        => obj is not null && !obj.IsDestroyed;
}
