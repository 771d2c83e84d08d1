/*
 * Maps template names to builder functions, so the rest of the game can create blocks, pieces,
 * effects and popups by name. RegisterAll hands each builder over as a delegate and has to run
 * before a name is asked for. A builder puts together a root object with its children, wires the
 * components' fields by hand and returns the root. Pictures are read from Art when a builder runs,
 * but the burst tints are read during registration, so Art.Tint must already work then.
 */
using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>The object templates the game instantiates: blocks, pieces and effects (what an editor would author).</summary>
public static class Templates
{
    public static void RegisterAll()
    {
        ObjectTemplates.Register("Block", BuildBlock);
        ObjectTemplates.Register("BlockGroup", BuildBlockGroup);
        ObjectTemplates.Register("PS_clear3row", () => Burst("PS_clear3row", 60, 1.0f, 5f, 0.22f, Color.FromBytes(255, 230, 140)));
        ObjectTemplates.Register("PS_ChangeToColour", () => Burst("PS_ChangeToColour", 30, 0.6f, 3f, 0.18f, Color.FromBytes(255, 255, 255)));
        // The loop variable and tint are new in each pass, so each lambda keeps its own pair: the
        // Blue pass registers PS_BlockCrush_Blue with the blue tint.
        foreach (var colour in new[] { ColorType.Blue, ColorType.Green, ColorType.Purple, ColorType.Red, ColorType.Yellow, ColorType.Colour })
        {
            // The rainbow value has no single tint to look up here, so its burst is plain white.
            var tint = colour == ColorType.Colour ? Color.FromBytes(255, 255, 255) : Art.Tint(colour);
            ObjectTemplates.Register($"PS_BlockCrush_{colour}", () => Burst($"PS_BlockCrush_{colour}", 10, 0.45f, 2.6f, 0.16f, tint));
            // No PS_SecondColor_Colour is registered, so callers must not ask for that name.
            if (colour != ColorType.Colour)
                ObjectTemplates.Register($"PS_SecondColor_{colour}", () => Burst($"PS_SecondColor_{colour}", 6, 0.35f, 1.6f, 0.12f, tint));
        }
        ObjectTemplates.Register("PS_BlockGroupTrail", BuildTrail);
        ObjectTemplates.Register("BlockScoreCount", BuildScoreText);
        PopupTemplates.RegisterAll();
        // The key is the class name, which TutorialOverlay.Build also gives its root object;
        // renaming the class changes both together.
        ObjectTemplates.Register(nameof(Tutorials), TutorialOverlay.Build);
    }

    private static SceneObject BuildBlock()
    {
        var obj = new SceneObject("Block");
        var main = obj.AddComponent<SpriteRenderer>();
        main.sprite = Art.Blocks[0];
        main.material = Art.Normal;
        main.sortingOrder = 1;

        var second = new SceneObject("Second");
        second.Transform.SetParent(obj.Transform, keepWorld: false);
        var secondRenderer = second.AddComponent<SpriteRenderer>();
        secondRenderer.sprite = Art.Insets[0];
        secondRenderer.sortingOrder = 2;
        // Only the renderers start disabled, while the objects stay active. The inset and its mark
        // have separate switches, so showing one does not show the other.
        secondRenderer.Enabled = false;
        var secondMark = new SceneObject("Mark");
        secondMark.Transform.SetParent(second.Transform, keepWorld: false);
        // Scaling by the ratio of the two sizes brings the full-size mark picture down to
        // InsetMarkSize.
        secondMark.Transform.LocalScale = new Vector3(Art.InsetMarkSize / Art.MarkSize, Art.InsetMarkSize / Art.MarkSize, 1);
        var secondMarkRenderer = secondMark.AddComponent<SpriteRenderer>();
        secondMarkRenderer.sprite = Art.Marks[0];
        secondMarkRenderer.sortingOrder = 2;
        secondMarkRenderer.Enabled = false;

        var mask = new SceneObject("Mask");
        mask.Transform.SetParent(obj.Transform, keepWorld: false);
        var gloss = mask.AddComponent<SpriteRenderer>();
        gloss.sprite = Art.RainbowGloss;
        gloss.sortingOrder = 2;
        // Here the whole object is switched off, not just its renderer, so the gloss is shown by
        // activating the object passed to Block.mask.
        mask.SetActive(false);

        var mark = new SceneObject("Mark");
        mark.Transform.SetParent(obj.Transform, keepWorld: false);
        var markRenderer = mark.AddComponent<SpriteRenderer>();
        markRenderer.sprite = Art.Marks[0];
        markRenderer.sortingOrder = 2;
        markRenderer.Enabled = false;

        // Added once the children exist, so their renderers can be handed over. The fields are
        // still unset while AddComponent runs and are filled only afterwards.
        var block = obj.AddComponent<Block>();
        block.spRenderer = main;
        block.secondRenderer = secondRenderer;
        block.colorList = Art.Blocks;
        block.smallColorList = Art.Insets;
        block.normalMaterial = Art.Normal;
        block.colorScroll = Art.ColourScroll;
        block.mask = mask;
        block.markRenderer = markRenderer;
        block.secondMarkRenderer = secondMarkRenderer;
        block.markList = Art.Marks;
        block.secondColorOut = SecondColourOut;
        obj.AddComponent<PoolObject>();
        return obj;
    }

    private static SceneObject BuildBlockGroup()
    {
        var obj = new SceneObject("BlockGroup");
        var effect = new SceneObject("PS_Colour");
        effect.Transform.SetParent(obj.Transform, keepWorld: false);
        var ps = effect.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.burstCount = 8;
        ps.startLifetime = 0.8f;
        ps.startSpeed = 0.8f;
        ps.startSize = 0.12f;
        ps.particleSprite = Art.Spark;
        effect.SetActive(false);
        var group = obj.AddComponent<BlockGroup>();
        group.psColour = effect;
        // A waiting piece is picked up anywhere on its tray card.
        obj.AddComponent<TouchArea>().size = new Vector2(Art.TrayCard.Size.X, Art.TrayCard.Size.Y);
        return obj;
    }

    // Pops back with a little overshoot when the second colour goes; one curve for every block (nothing changes it).
    private static readonly Curve SecondColourOut =
        new(new Keyframe(0, 0, 0, 3f), new Keyframe(0.7f, 1.08f, 0, 0), new Keyframe(1, 1, 0, 0));

    /// <summary>
    /// Shared builder for the one-shot particle effects, which differ only in count, lifetime,
    /// speed, size and colour.
    /// </summary>
    private static SceneObject Burst(string name, int count, float lifetime, float speed, float size, Color colour)
    {
        var obj = new SceneObject(name);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.burstCount = count;
        ps.startLifetime = lifetime;
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.startColor = colour;
        ps.duration = 0.1f;
        ps.particleSprite = Art.Spark;
        var pool = obj.AddComponent<PoolObject>();
        pool.autoRecycle = true;
        // Must outlast the particles, or they vanish when the object is recycled. A lifetime of
        // 0.45 gives 0.65 seconds: 0.1 of system duration, 0.45 of life and 0.1 to spare.
        pool.duration = lifetime + 0.2f;
        pool.stopAction = StopAction.Recycle;
        return obj;
    }

    /// <summary>A move-in trail's widths at the board's own scale.</summary>
    public const float TrailStartWidth = 0.5f, TrailEndWidth = 0.1f;

    private static SceneObject BuildTrail()
    {
        var obj = new SceneObject("PS_BlockGroupTrail");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.startWidth = TrailStartWidth;
        trail.endWidth = TrailEndWidth;
        // One below the block's main sprite at 1, so the trail is drawn behind the pieces.
        trail.sortingOrder = 0;
        var pool = obj.AddComponent<PoolObject>();
        pool.autoRecycle = true;
        // A fixed time from start to recycling. With 0.25 seconds for the tail to fade, a move of
        // up to about 0.75 seconds keeps its whole trail; lengthen this if moves get slower.
        pool.duration = 1.0f;
        pool.stopAction = StopAction.Recycle;
        return obj;
    }

    private static SceneObject BuildScoreText()
    {
        var obj = new SceneObject("BlockScoreCount");
        var text = obj.AddComponent<Text>();
        text.fontSize = 0.42f;
        text.bold = true;
        text.outline = true;
        // Far above the blocks' orders of 1 and 2, so the number is not covered by them.
        text.sortingOrder = 30;
        var count = obj.AddComponent<BlockScoreCount>();
        count.score = text;
        // Positions follow ColorType's numeric values, so entry 2 is Art.Tint((ColorType)2); entry
        // 5 takes a fixed near-white instead of a tint. Reordering the enum shifts these colours.
        count.colorList = Enumerable.Range(0, 6).Select(i => i == 5 ? Color.FromBytes(255, 240, 250) : Art.Tint((ColorType)i)).ToArray();
        obj.AddComponent<PoolObject>();
        return obj;
    }
}
