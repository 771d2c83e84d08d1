namespace Engine;

/// <summary>
/// Process-wide static state (singleton references, static events) registers a reset here, so that a new host
/// starts from a clean slate. Only tests and tools ever run more than one host per process.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] copy;
        lock (Gate) copy = Resets.ToArray();
        foreach (var reset in copy) reset();
    }
}
