/*
 * Checks the components that shake the camera and those that put an effect's object away once its
 * particles or animation end. Every test opens a settled game through GameHarness, moves time by
 * hand, with Advance taking seconds and Step taking frames, and reads positions or object state
 * between the moves. The waits are picked to fall on either side of the moment something ends, so
 * a changed duration needs its waits changed with it.
 */
using System.Numerics;
using Engine;

namespace Brickwell.Tests.Screens;

public sealed class ShakeCameraTests
{
    [Fact]
    public void Shakes_queue_one_after_another_and_the_camera_comes_back()
    {
        using var h = GameHarness.OpenSettled();
        var shake = Camera.Main!.GetComponent<ShakeCamera>()!;
        var home = shake.Transform.Position;
        shake.Play(0, 0.2f, 0.07f);
        shake.Play(0, 0.2f, 0.07f);
        // Two shakes of 0.2 s end at 0.4 s when queued. At 0.3 s the first is over and the second
        // is halfway; the further 0.2 s below reaches 0.5 s, past both.
        h.Host.Advance(0.3);
        Assert.True(shake.isShake); // the second shake is still running
        // The bound is the amplitude 0.07 plus a little room for float rounding.
        Assert.True(Vector3.Distance(home, shake.Transform.Position) <= 0.0701f);
        h.Host.Advance(0.2);
        Assert.False(shake.isPlaying);
        Assert.Equal(home, shake.Transform.Position);
    }

    [Fact]
    public void A_shake_of_0_05_seconds_or_less_does_not_move_the_camera()
    {
        using var h = GameHarness.OpenSettled();
        var shake = Camera.Main!.GetComponent<ShakeCamera>()!;
        var home = shake.Transform.Position;
        shake.Play(0, 0.05f, 1f);
        h.Host.Step(3);
        Assert.Equal(home, shake.Transform.Position);
        Assert.False(shake.isPlaying);
    }

    [Fact]
    public void A_sideways_shake_alternates_left_and_right_of_home()
    {
        using var h = GameHarness.OpenSettled();
        var shake = Camera.Main!.GetComponent<ShakeCamera>()!;
        var home = shake.Transform.Position;
        shake.Play(1, 0.5f, 0.1f);
        var offsets = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            h.Host.Step(1);
            offsets.Add(shake.Transform.Position.X - home.X);
        }
        Assert.All(offsets, o => Assert.Equal(0.1f, MathF.Abs(o), 4));
        // Multiplying by the first offset's sign lets the shake start on either side: signs -1, 1,
        // -1, 1 times -1 become 1, -1, 1, -1.
        Assert.Equal(new[] { 1, -1, 1, -1 }, offsets.Select(o => Math.Sign(o)).Select(s => s * Math.Sign(offsets[0])));
    }

    [Fact]
    public void Disabling_the_component_puts_the_camera_back_at_once()
    {
        using var h = GameHarness.OpenSettled();
        var shake = Camera.Main!.GetComponent<ShakeCamera>()!;
        var home = shake.Transform.Position;
        shake.Play(0, 1f, 0.5f);
        h.Host.Step(3);
        shake.Enabled = false;
        Assert.Equal(home, shake.Transform.Position);
        Assert.Empty(shake.paramQueue);
    }
}

public sealed class ParticleEnderTests
{
    [Fact]
    public void A_finished_burst_hides_or_destroys_its_object_and_a_looping_one_never_finishes()
    {
        using var h = GameHarness.OpenSettled();
        // Builds a playing burst that carries the component under test. Emission of 0.1 s plus a
        // particle lifetime of 0.2 s ends a burst that does not loop at about 0.3 s, between the
        // checks at 0.2 s and 0.35 s.
        SceneObject Burst<T>(bool loop) where T : Component, new()
        {
            var obj = new SceneObject("burst");
            var ps = obj.AddComponent<ParticleSystem>();
            ps.duration = 0.1f;
            ps.startLifetime = 0.2f;
            ps.loop = loop;
            obj.AddComponent<T>();
            ps.Play();
            return obj;
        }
        var hidden = Burst<CloseParticle>(false);
        var destroyed = Burst<DestroyParticle>(false);
        var looping = Burst<DestroyParticle>(true);
        h.Host.Advance(0.2);
        Assert.True(hidden.ActiveSelf);
        h.Host.Advance(0.15);
        Assert.False(hidden.ActiveSelf);
        Assert.True(destroyed.IsDestroyed);
        h.Host.Advance(2);
        Assert.False(looping.IsDestroyed);
    }
}

public sealed class CloseAnimationTests
{
    [Theory]
    [InlineData(CloseType.Hide)]
    [InlineData(CloseType.Destroy)]
    [InlineData(CloseType.Recycle)]
    public void A_finished_animation_puts_its_object_away(CloseType closeType)
    {
        using var h = GameHarness.OpenSettled();
        var obj = new SceneObject("praise");
        // The object stays inactive until its skeleton data and closeType are set, so both are in
        // place when it is activated.
        obj.SetActive(false);
        var skeleton = obj.AddComponent<Skeleton>();
        skeleton.skeletonData = new SkeletonData("praise").Add("good", 0.5f, (_, _) => { });
        obj.AddComponent<CloseAnimation>().closeType = closeType;
        obj.SetActive(true);
        h.Host.Step(1);
        skeleton.AnimationState.SetAnimation(0, "good", false);
        // The clip lasts 0.5 s: after 0.3 s the object must still be showing, after 0.6 s it must
        // be gone.
        h.Host.Advance(0.3);
        Assert.True(obj.ActiveSelf);
        h.Host.Advance(0.3);
        switch (closeType)
        {
            case CloseType.Hide: Assert.False(obj.ActiveSelf); Assert.False(obj.IsDestroyed); break;
            case CloseType.Destroy: Assert.True(obj.IsDestroyed); break;
            case CloseType.Recycle: Assert.Same(OrinFramework.PoolManager.Instance.Transform, obj.Transform.Parent); break;
        }
    }
}
