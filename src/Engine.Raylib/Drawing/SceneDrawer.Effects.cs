using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine;

/// <summary>
/// Particle bursts and trails. A burst is worked out afresh every frame from its settings, its play time and its
/// seed, so it looks the same however often it is drawn and needs no particle memory: each particle flies out at its
/// own angle and speed, slows down, falls with the gravity setting, shrinks and fades out. Particles add their light
/// to what is under them, so sparks glow on the dark board; their pictures are soft, so a particle's quad is drawn
/// larger than its size to make its bright core about that size.
/// </summary>
internal sealed partial class SceneDrawer
{
    /// <summary>The picture a particle system without a sprite uses, and the one every trail is drawn with.</summary>
    public const string SparkImage = "fx/spark";
    public const string TrailImage = "fx/trail";

    private const float Drag = 2.5f;
    private const float GlowScale = 1.6f;

    private bool _additive, _drawingAdditive;

    private void UseAdditive(bool additive)
    {
        if (_additive == additive) return;
        _additive = additive;
        _list.Add(DrawOp.Blend).texture = additive ? 1u : 0u;
    }

    private void ApplyBlend(in DrawEntry e)
    {
        bool additive = e.texture != 0;
        if (_drawingAdditive == additive) return;
        if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
        else Raylib.EndBlendMode();
        _drawingAdditive = additive;
    }

    private void DrawParticles(ParticleSystem ps, in Matrix4x4 world)
    {
        UsePlain();
        SetClip(NoClip);
        UseAdditive(true);
        var region = _images.Find(ps.particleSprite?.Image ?? SparkImage);
        var baseColour = ps.startColor;
        float t = ps.PlayTime;
        int n = ps.burstCount;
        uint texture = _images.Texture.Id;
        for (int i = 0; i < n; i++)
        {
            float r1 = Noise(ps.BurstSeed, i, 1), r2 = Noise(ps.BurstSeed, i, 2), r3 = Noise(ps.BurstSeed, i, 3);
            float r4 = Noise(ps.BurstSeed, i, 4), r5 = Noise(ps.BurstSeed, i, 5), r6 = Noise(ps.BurstSeed, i, 6);
            // A looping system sprinkles its particles over its duration; a burst lets them all out at once.
            float emit = ps.loop ? ps.duration * (i + r1) / n : r1 * 0.04f;
            float life = ps.startLifetime * (0.75f + 0.25f * r2);
            float age = t - emit;
            if (age < 0 || age >= life || life <= 0) continue;
            float lifeT = age / life;

            float angle = r3 * MathF.Tau;
            float speed = ps.startSpeed * (0.45f + 0.55f * r4);
            float dist = speed * (1f - MathF.Exp(-Drag * age)) / Drag;
            float px = MathF.Cos(angle) * dist;
            float py = MathF.Sin(angle) * dist - 0.5f * ps.gravity * 9.81f * age * age;

            float size = GlowScale * ps.startSize * (0.6f + 0.6f * r5) * (1f - 0.5f * lifeT);
            float fadeIn = MathF.Min(1f, lifeT / 0.08f);
            float fadeOut = 1f - PixelCanvas.Smooth(0.45f, 1f, lifeT);
            var tint = QuadWriter.ToBytes(baseColour.WithAlpha(baseColour.A * fadeIn * fadeOut));
            if (tint.A == 0) continue;

            float spin = r6 * MathF.PI + age * (r6 - 0.5f) * 6f;
            float h = size / 2f, c = MathF.Cos(spin) * h, s = MathF.Sin(spin) * h;
            var tl = _quads.ToScreen(world, px - c - s, py - s + c);
            var bl = _quads.ToScreen(world, px - c + s, py - s - c);
            var br = _quads.ToScreen(world, px + c + s, py + s - c);
            var tr = _quads.ToScreen(world, px + c - s, py + s + c);
            _quads.Emit(texture, tl, bl, br, tr, region.U0, region.V0, region.U1, region.V1, tint);
            _quadCount++;
        }
    }

    /// <summary>A repeatable number in [0, 1) for (seed, particle, property).</summary>
    private static float Noise(int seed, int index, int property)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u ^ (uint)property * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) / 16777216f;
    }

    private void DrawTrail(TrailRenderer trail)
    {
        UsePlain();
        SetClip(NoClip);
        UseAdditive(false);
        var points = trail.Points;
        int n = points.Count;
        var region = _images.Find(TrailImage);
        float uMid = (region.U0 + region.U1) / 2f;
        uint texture = _images.Texture.Id;
        float k = _quads.PixelsPerUnit;

        Vector2 prevLeft = default, prevRight = default;
        RColor prevColour = default;
        for (int i = 0; i < n; i++)
        {
            var (point, age) = points[i];
            var here = _quads.WorldToScreen(new Vector2(point.X, point.Y));
            var before = _quads.WorldToScreen(Flat(points[Math.Max(0, i - 1)].point));
            var after = _quads.WorldToScreen(Flat(points[Math.Min(n - 1, i + 1)].point));
            var along = after - before;
            if (along.LengthSquared() < 1e-6f) along = Vector2.UnitX;
            along = Vector2.Normalize(along);
            var normal = new Vector2(-along.Y, along.X);

            float f = trail.time > 0 ? Math.Clamp(age / trail.time, 0f, 1f) : 1f;
            float half = (trail.startWidth + (trail.endWidth - trail.startWidth) * f) * k / 2f;
            var colour = QuadWriter.ToBytes(Color.Lerp(trail.startColor, trail.endColor, f));
            var left = here + normal * half;
            var right = here - normal * half;
            if (i > 0)
            {
                _quads.Emit(texture, new DrawVertex(prevLeft, uMid, region.V0, prevColour), new DrawVertex(prevRight, uMid, region.V1, prevColour),
                    new DrawVertex(right, uMid, region.V1, colour), new DrawVertex(left, uMid, region.V0, colour));
                _quadCount++;
            }
            prevLeft = left;
            prevRight = right;
            prevColour = colour;
        }
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
