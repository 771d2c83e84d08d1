using System.Numerics;

namespace Engine;

public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: corners keep their size (the picture's slicing border), edges and middle stretch.</summary>
    Sliced,

    /// <summary>Only part of the picture, by <see cref="UIImage.fillAmount"/>: bars and countdown rings.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture on a screen control, filling its <see cref="RectTransform"/>. A filled image shows the fraction
/// <see cref="fillAmount"/> of itself: from the left (origin 0) or right (origin 1) edge when horizontal, from the
/// bottom or top when vertical, and as a pie from the top when radial, clockwise unless told otherwise.
/// </summary>
public sealed class UIImage : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;

    /// <summary>The tint a control's state lays over the colour (pressed, disabled); white leaves it as it is.</summary>
    public Color stateTint = Color.White;

    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;

    private float _fillAmount = 1f;

#pragma warning disable IDE1006 // the Unity name that screen code knows
    /// <summary>The shown fraction of a filled image, 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
#pragma warning restore IDE1006

    /// <summary>Whether touches stop here (only such pictures are found by the screen ray cast).</summary>
    public bool raycastTarget;

    /// <summary>Keeps the picture's proportions inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;

    private RectTransform? _rect;

    public RectTransform? RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = GetComponent<RectTransform>();

    /// <summary>The area the picture covers, in local units (the sprite's own size when there is no rectangle).</summary>
    public Rect DrawRect
    {
        get
        {
            var rt = RectTransform;
            if (rt is not null)
            {
                var r = rt.rect;
                if (!preserveAspect || sprite is null || sprite.Size.X <= 0 || sprite.Size.Y <= 0) return r;
                float aspect = sprite.Size.X / sprite.Size.Y;
                float w = r.Width, h = r.Height;
                if (w / h > aspect) w = h * aspect;
                else h = w / aspect;
                return new Rect(r.X + (r.Width - w) * rt.pivot.X, r.Y + (r.Height - h) * rt.pivot.Y, w, h);
            }
            var size = sprite?.Size ?? Vector2.One;
            var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }
}

/// <summary>Fades and fills of images.</summary>
public static class ImageTweens
{
    public static Tween Fade(this UIImage image, float alpha, float duration)
        => Tweens.To(() => image.color.A, a => image.color = image.color.WithAlpha(a), alpha, duration, image);

    /// <summary><see cref="Fade(UIImage, float, float)"/> with the tween kept from the last call started again (see <see cref="Tweens.Again"/>).</summary>
    public static Tween Fade(this UIImage image, float alpha, float duration, Tween? kept)
        => Tweens.Again(kept, image, alpha, duration) ?? image.Fade(alpha, duration);

    public static Tween FillTo(this UIImage image, float amount, float duration)
        => Tweens.To(() => image.fillAmount, v => image.fillAmount = v, amount, duration, image);
}
