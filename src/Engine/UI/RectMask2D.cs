namespace Engine;

/// <summary>
/// Clips the screen controls under its object (pictures and texts, its own included) to its rectangle: what lies
/// outside is neither drawn nor touched. Masks inside masks clip to where they overlap. It clips along the screen's
/// axes, to the box around the rectangle, so it is meant for controls that are not rotated (a scroll view's viewport).
/// </summary>
public sealed class RectMask2D : Component
{
    /// <summary>Whether a world point lies inside the rectangle (a mask without a rectangle clips nothing).</summary>
    public bool Contains(System.Numerics.Vector3 world)
        => GetComponent<RectTransform>() is not { } rt || rt.ContainsWorld(world);
}
