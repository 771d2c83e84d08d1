namespace Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>A line of text in the bundled font, drawn at the object's transform.</summary>
public sealed class Text : Renderer
{
    public string text = "";
    public Color color = Color.White;

    /// <summary>Height of a line in world units at scale 1.</summary>
    public float fontSize = 0.5f;

    public TextAlignment alignment = TextAlignment.Center;
    public bool bold;

    /// <summary>Drawn with a soft dark outline, for numbers over busy backgrounds.</summary>
    public bool outline;
}

/// <summary>Fades of the things that have a colour.</summary>
public static class FadeTweens
{
    public static Tween Fade(this SpriteRenderer renderer, float alpha, float duration)
        => Tweens.To(() => renderer.color.A, a => renderer.color = renderer.color.WithAlpha(a), alpha, duration, renderer);

    public static Tween Fade(this Text text, float alpha, float duration)
        => Tweens.To(() => text.color.A, a => text.color = text.color.WithAlpha(a), alpha, duration, text);

    /// <summary><see cref="Fade(Text, float, float)"/> with the tween kept from the last call started again (see <see cref="Tweens.Again"/>).</summary>
    public static Tween Fade(this Text text, float alpha, float duration, Tween? kept)
        => Tweens.Again(kept, text, alpha, duration) ?? text.Fade(alpha, duration);

    public static Tween ColorTo(this SpriteRenderer renderer, Color to, float duration)
        => Tweens.To(() => renderer.color, c => renderer.color = c, to, duration, renderer);
}
