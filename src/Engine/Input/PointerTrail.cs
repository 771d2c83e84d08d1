using System.Numerics;

namespace Engine;

/// <summary>
/// The states a pointer went through between two frames, for an input source that can look at the pointer more often
/// than once a frame but is only told its state at each look (as a windowing library that keeps no event queue): each
/// look that finds the pointer changed is kept, and the next frame is handed all of them in order, so a press and its
/// release that both came between two frames reach the engine as a press and a release.
/// </summary>
public sealed class PointerTrail
{
    // Frames take what was seen; should none come for a long while (another input source stands in), the oldest press
    // and release go, so the trail stays small and still alternates.
    private const int MaxSeen = 64;

    private readonly List<PointerSample> _seen = new();
    private bool _reported;

    /// <summary>Takes in the pointer's state at one look.</summary>
    public void Look(bool down, Vector2 position)
    {
        bool last = _seen.Count > 0 ? _seen[^1].Down : _reported;
        if (down == last) return;
        if (_seen.Count >= MaxSeen) _seen.RemoveRange(0, 2);
        _seen.Add(new PointerSample(down, position));
    }

    /// <summary>
    /// Hands the frame the states seen and left again since the last frame, oldest first, given the state now (which
    /// the frame takes as the pointer's current state); the trail then starts again from that state.
    /// </summary>
    public void TakePassed(bool down, Vector2 position, List<PointerSample> passed)
    {
        Look(down, position);
        for (int i = 0; i < _seen.Count - 1; i++) passed.Add(_seen[i]);
        _seen.Clear();
        _reported = down;
    }
}
