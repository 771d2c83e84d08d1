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

    private static readonly List<Action> KeptResets = new();

    /// <summary>
    /// Registers how to forget what a world read from the program's own files (its data assets, its term tables). A
    /// host started afresh forgets it; the worlds it starts over after that keep it, like the registered scenes and
    /// templates (see <see cref="HeadlessHost.StartOver"/>), as those files do not change while a program runs.
    /// </summary>
    public static void RegisterKept(Action forget)
    {
        lock (Gate) KeptResets.Add(forget);
    }

    internal static void ForgetKept()
    {
        Action[] copy;
        lock (Gate) copy = KeptResets.ToArray();
        foreach (var forget in copy) forget();
    }

    internal static void ResetAll()
    {
        Action[] copy;
        lock (Gate) copy = Resets.ToArray();
        foreach (var reset in copy) reset();
    }
}
