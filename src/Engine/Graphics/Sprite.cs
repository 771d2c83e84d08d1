using System.Numerics;

namespace Engine;

/// <summary>
/// A picture to draw: the name of an image the backend makes or loads, and its size in world units.
/// The headless host never reads the pixels.
/// </summary>
public sealed class Sprite
{
    public Sprite(string image, float width = 1f, float height = 1f, Vector2? pivot = null)
    {
        Image = image;
        Size = new Vector2(width, height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>The point of the picture that sits on the transform's position: (0, 0) bottom left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Key of the image in the backend's image store.</summary>
    public string Image { get; }

    /// <summary>Width and height in world units at scale 1.</summary>
    public Vector2 Size { get; }

    public override string ToString() => $"Sprite({Image})";
}

/// <summary>How a renderer is drawn beyond its picture: plainly, or with an animated effect such as the rainbow scroll.</summary>
public sealed class Material
{
    public Material(string name) => Name = name;

    public string Name { get; }

    /// <summary>Named numbers the drawing reads (for example a scroll speed).</summary>
    public Dictionary<string, float> Values { get; } = new();

    public override string ToString() => $"Material({Name})";
}

/// <summary>Whether a renderer is clipped to the masks around it.</summary>
public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

public enum SpriteDrawMode { Simple, Sliced, Tiled }
