namespace Engine.Tests.Fixtures;

/// <summary>Hands out the real draws it was given, in order; an integer draw is a fault of the test.</summary>
public sealed class ScriptedRandom(params double[] draws) : IRandomSource
{
    private int _next;

    public int Next(int min, int max) => throw new InvalidOperationException($"unexpected integer draw in [{min}, {max})");

    public double NextInclusive() => draws[_next++];
}
