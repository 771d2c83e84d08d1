using System.Numerics;
using Engine;

namespace Brickwell;

/// <summary>
/// The animations the screens play, as an animation tool would export them: the popups' open and close, and the
/// skeletons' named animations (praise words, grade letters, the new-record ribbon, the tutorial hand, the touch
/// ripple, the board frame's glow, the full rainbow bar). Each pose is a function of time only, so an animation
/// looks the same however its frames fall.
/// </summary>
public static class Animations
{
    public const string PraiseData = "praise";

    // Part names built once: a pose is taken every frame and must not make garbage.
    private static readonly string[] Stars = Enumerable.Range(0, 5).Select(i => "star" + i).ToArray();
    public const string GradeData = "grade";

    // ----- easing -----

    private static float Clamp01(float t) => Math.Clamp(t, 0f, 1f);
    private static float Span(float t, float from, float to) => Clamp01((t - from) / (to - from));
    private static float OutQuad(float t) => 1 - (1 - t) * (1 - t);
    private static float InQuad(float t) => t * t;

    /// <summary>Overshoots a little past 1 and settles back: the pop of a word or a panel.</summary>
    private static float OutBack(float t, float overshoot = 1.7f)
    {
        float u = t - 1;
        return 1 + (overshoot + 1) * u * u * u + overshoot * u * u;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // ----- posing parts -----

    private static void Alpha(Transform? part, float a)
    {
        if (part is null) return;
        var (image, text, group) = Looks(part);
        if (image is not null) image.color = image.color.WithAlpha(a);
        if (text is not null) text.color = text.color.WithAlpha(a);
        if (group is not null) group.alpha = a;
    }

    /// <summary>
    /// The part's picture, text and fade group, as GetComponent finds each (the first live one), in one pass over its
    /// components: a pose sets them on several parts every frame.
    /// </summary>
    private static (UIImage? image, Text? text, CanvasGroup? group) Looks(Transform part)
    {
        UIImage? image = null;
        Text? text = null;
        CanvasGroup? group = null;
        var components = part.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case UIImage found when image is null: image = found; break;
                case Text found when text is null: text = found; break;
                case CanvasGroup found when group is null: group = found; break;
            }
        }
        return (image, text, group);
    }

    private static void Scale(Transform? part, float s) => Scale(part, s, s);

    private static void Scale(Transform? part, float x, float y)
    {
        if (part is not null) part.LocalScale = new Vector3(x, y, 1);
    }

    private static void Move(Transform? part, float x, float y)
    {
        if (part is not null) part.LocalPosition = new Vector3(x, y, part.LocalPosition.Z);
    }

    private static void Turn(Transform? part, float degrees)
    {
        if (part is not null) part.LocalAngle = degrees;
    }

    private static void Term(Transform? part, string term)
    {
        if (part?.SceneObject.GetComponent<Localize>() is { } loc && loc.Term != term) loc.SetTerm(term);
    }

    private static void Words(Transform? part, string text, Color colour)
    {
        if (part?.SceneObject.GetComponent<Text>() is not { } label) return;
        label.text = text;
        label.color = colour.WithAlpha(label.color.A);
    }

    private static void Tint(Transform? part, Color colour)
    {
        if (part is null) return;
        var (image, text, _) = Looks(part);
        if (image is not null) image.color = colour.WithAlpha(image.color.A);
        if (text is not null) text.color = colour.WithAlpha(text.color.A);
    }

    // ----- popups -----

    /// <summary>
    /// A popup's controller: "Open" fades the popup in while its panel pops up from a little smaller; "Close" fades it
    /// out while the panel sinks back. "IsOpen" is true on every showing; turning it false goes to "Close".
    /// </summary>
    public static AnimatorController PopupController()
    {
        var controller = new AnimatorController("Popup");
        controller.States.Add(new AnimatorState("Open", 0.28f, (a, t) =>
        {
            Alpha(a.Transform, OutQuad(Span(t, 0, 0.7f)));
            Scale(a.Transform.Find("panel"), Lerp(0.84f, 1f, OutBack(t, 1.4f)));
        }));
        controller.States.Add(new AnimatorState("Close", 0.18f, (a, t) =>
        {
            Alpha(a.Transform, 1 - InQuad(t));
            Scale(a.Transform.Find("panel"), Lerp(1f, 0.9f, OutQuad(t)));
        }));
        controller.BoolDefaults["IsOpen"] = true;
        controller.Transitions.Add(new AnimatorTransition("Open", "Close", "IsOpen", false));
        controller.Transitions.Add(new AnimatorTransition("Close", "Open", "IsOpen", true));
        return controller;
    }

    // ----- the step's praise -----

    private static readonly (string name, Color colour)[] PraiseColours =
    {
        ("good", Color.FromBytes(110, 226, 120)),
        ("great", Color.FromBytes(96, 176, 255)),
        ("perfect", Color.FromBytes(214, 140, 255)),
        ("amazing", Color.FromBytes(255, 204, 80)),
    };

    /// <summary>A praise word per grade of a step ("good" … "amazing"): it pops in over a flash, holds, and rises away.</summary>
    public static SkeletonData Praise()
    {
        var data = new SkeletonData(PraiseData);
        foreach (var (name, colour) in PraiseColours)
        {
            string term = "praise_" + name;
            float size = name == "amazing" ? 1.12f : name == "perfect" ? 1.06f : 1f;
            data.Add(name, 1.1f, (s, t) =>
            {
                var word = s.Part("word");
                Term(word, term);
                Tint(word, colour);
                Tint(s.Part("flash"), colour);
                float pop = t < 0.22f ? OutBack(Span(t, 0, 0.22f), 2.2f) : 1f;
                float leave = Span(t, 0.82f, 1.1f);
                Scale(word, size * Lerp(0.35f, 1f, pop) * (1 + 0.12f * leave));
                Move(word, 0, 36 * OutQuad(leave));
                Alpha(word, Clamp01(t / 0.08f) * (1 - leave));
                var shade = s.Part("shade");
                Scale(shade, Lerp(0.6f, 1f, pop));
                Alpha(shade, 0.8f * Clamp01(t / 0.08f) * (1 - leave));
                var flash = s.Part("flash");
                Scale(flash, Lerp(0.4f, 1.6f, OutQuad(Span(t, 0, 0.5f))));
                Alpha(flash, 0.7f * (1 - Span(t, 0.05f, 0.55f)));
                for (int i = 0; i < 3; i++)
                {
                    var star = s.Part(Stars[i]);
                    float start = 0.05f + 0.07f * i;
                    float k = Span(t, start, start + 0.6f);
                    float angle = (-40 + 40 * i) * MathF.PI / 180f;
                    float reach = 150 + 30 * i;
                    Move(star, MathF.Sin(angle) * reach * OutQuad(k) * 1.4f, 10 + MathF.Cos(angle) * reach * 0.45f * OutQuad(k));
                    Scale(star, Lerp(0.3f, 1.1f, OutQuad(k)) * (1 - 0.5f * k));
                    Alpha(star, k <= 0 ? 0 : 1 - InQuad(k));
                    Turn(star, 200 * k);
                }
            });
        }
        return data;
    }

    // ----- grade letters -----

    private static readonly (string letter, Color colour)[] Grades =
    {
        ("d", Color.FromBytes(150, 170, 210)),
        ("c", Color.FromBytes(110, 226, 120)),
        ("b", Color.FromBytes(96, 176, 255)),
        ("a", Color.FromBytes(214, 140, 255)),
        ("s", Color.FromBytes(255, 204, 80)),
    };

    /// <summary>Two animations per grade letter: "x1" stamps the letter in, "x2" (looped) lets it glow and its rays turn.</summary>
    public static SkeletonData GradeLetters()
    {
        var data = new SkeletonData(GradeData);
        foreach (var (letter, colour) in Grades)
        {
            string shown = letter.ToUpperInvariant();
            data.Add(letter + "1", 0.7f, (s, t) =>
            {
                var word = s.Part("letter");
                Words(word, shown, colour);
                Tint(s.Part("ring"), colour);
                Tint(s.Part("rays"), colour);
                float stamp = OutBack(Span(t, 0, 0.35f), 2.0f);
                Scale(word, Lerp(2.6f, 1f, stamp));
                Alpha(word, Span(t, 0, 0.12f));
                Scale(s.Part("ring"), Lerp(0.3f, 1f, OutBack(Span(t, 0.12f, 0.5f), 1.6f)));
                Alpha(s.Part("ring"), Span(t, 0.12f, 0.3f));
                Scale(s.Part("rays"), Lerp(0.5f, 1.25f, OutQuad(Span(t, 0.2f, 0.7f))));
                Alpha(s.Part("rays"), 0.9f * Span(t, 0.2f, 0.35f) - 0.45f * Span(t, 0.35f, 0.7f));
                Turn(s.Part("rays"), 0);
            });
            data.Add(letter + "2", 2.4f, (s, t) =>
            {
                float wave = MathF.Sin(t / 2.4f * 2 * MathF.PI);
                var word = s.Part("letter");
                Words(word, shown, colour);
                Scale(word, 1 + 0.035f * wave);
                Alpha(word, 1);
                Scale(s.Part("ring"), 1);
                Alpha(s.Part("ring"), 1);
                Scale(s.Part("rays"), 1.25f + 0.06f * wave);
                Alpha(s.Part("rays"), 0.45f + 0.15f * wave);
                Turn(s.Part("rays"), -t / 2.4f * 45f);
            });
        }
        return data;
    }

    // ----- new record -----

    /// <summary>"animation": a ribbon unrolls with the words on it, stars burst, then it all rises and fades.</summary>
    public static SkeletonData NewRecord()
        => new SkeletonData("new_record").Add("animation", 1.8f, (s, t) =>
        {
            var ribbon = s.Part("ribbon");
            float open = OutBack(Span(t, 0, 0.32f), 1.5f);
            float leave = Span(t, 1.45f, 1.8f);
            Scale(ribbon, Math.Max(0.01f, open), 1);
            Alpha(ribbon, 1 - leave);
            Move(ribbon, 0, 40 * OutQuad(leave));
            var word = s.Part("word");
            Scale(word, Lerp(0.5f, 1f, OutBack(Span(t, 0.15f, 0.42f), 2f)));
            Alpha(word, Span(t, 0.15f, 0.25f) * (1 - leave));
            Move(word, 0, 4 + 40 * OutQuad(leave));
            var crown = s.Part("crown");
            Move(crown, 0, 58 + 14 * OutBack(Span(t, 0.25f, 0.55f)) + 40 * OutQuad(leave));
            Alpha(crown, Span(t, 0.25f, 0.35f) * (1 - leave));
            for (int i = 0; i < 5; i++)
            {
                var star = s.Part(Stars[i]);
                float k = Span(t, 0.2f + 0.05f * i, 1.1f + 0.05f * i);
                float angle = (i - 2) * 0.5f;
                Move(star, MathF.Sin(angle) * 260 * OutQuad(k), MathF.Cos(angle) * 110 * OutQuad(k) - 10);
                Scale(star, Lerp(0.2f, 1f, OutQuad(k)) * (1 - 0.6f * k));
                Alpha(star, k <= 0 ? 0 : 1 - InQuad(k));
                Turn(star, 180 * k * (i % 2 == 0 ? 1 : -1));
            }
        });

    // ----- the tutorial hand -----

    /// <summary>"click": the hand presses once and a ripple spreads from the fingertip; "looping": the same, over and over.</summary>
    public static SkeletonData Hand()
    {
        static void Press(Skeleton s, float t, float length)
        {
            float down = Span(t, 0.1f * length, 0.35f * length), up = Span(t, 0.45f * length, 0.7f * length);
            float press = OutQuad(down) * (1 - OutQuad(up));
            Scale(s.Part("picture"), 1 - 0.12f * press);
            Move(s.Part("picture"), 6 * press, -8 * press);
            float ripple = Span(t, 0.35f * length, length);
            Scale(s.Part("ripple"), Lerp(0.3f, 1.4f, OutQuad(ripple)));
            Alpha(s.Part("ripple"), ripple <= 0 ? 0 : 0.85f * (1 - ripple));
        }
        return new SkeletonData("hand")
            .Add("click", 0.7f, (s, t) => Press(s, t, 0.7f))
            .Add("looping", 1.1f, (s, t) => Press(s, t, 1.1f));
    }

    // ----- small effects -----

    /// <summary>"animation": a ring spreads from a touch and fades.</summary>
    public static SkeletonData Ripple()
        => new SkeletonData("click").Add("animation", 0.42f, (s, t) =>
        {
            float k = t / 0.42f;
            Scale(s.Part("ring"), Lerp(0.25f, 1.2f, OutQuad(k)));
            Alpha(s.Part("ring"), 0.6f * (1 - k));
            Scale(s.Part("dot"), Lerp(1f, 0.2f, k));
            Alpha(s.Part("dot"), 0.5f * (1 - OutQuad(k)));
        });

    /// <summary>"animation" (looped by the board): the frame around the board breathes a soft glow.</summary>
    public static SkeletonData BoardFrame()
        => new SkeletonData("grid").Add("animation", 2.6f, (s, t) =>
        {
            float wave = 0.5f - 0.5f * MathF.Cos(t / 2.6f * 2 * MathF.PI);
            Alpha(s.Part("glow"), 0.05f + 0.12f * wave);
        });

    /// <summary>"animation" (looped): the full rainbow bar's button glows and pulses.</summary>
    public static SkeletonData FullBar()
        => new SkeletonData("full").Add("animation", 1.2f, (s, t) =>
        {
            float wave = 0.5f - 0.5f * MathF.Cos(t / 1.2f * 2 * MathF.PI);
            Scale(s.Part("glow"), 1 + 0.25f * wave);
            Alpha(s.Part("glow"), 0.45f + 0.45f * wave);
        });
}
