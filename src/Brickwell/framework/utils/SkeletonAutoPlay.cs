using System.Collections;
using Engine;

namespace OrinFramework;

/// <summary>
/// Plays a skeleton's animation afresh each time its object is shown and passes on its completions. The two kinds
/// differ only in where the animation to play comes from.
/// </summary>
public abstract class SkeletonAutoPlayBase : Component
{
    /// <summary>Restart the animation each time the object is shown.</summary>
    public bool playStart = true;

    /// <summary>Invoked whenever an animation of the skeleton completes.</summary>
    public Action? onCompleteEvent;

#pragma warning disable IDE1006 // the framework's names for these
    protected Skeleton? _animation;
    protected string _animationName = "";
    protected bool _loop;
#pragma warning restore IDE1006

    /// <summary>The animation and loop flag to play, read from the skeleton when the component is created.</summary>
    protected abstract (string name, bool loop) Remembered(Skeleton skeleton);

    protected override void Awake()
    {
        _animation = GetComponent<Skeleton>();
        if (_animation is null) return;
        (_animationName, _loop) = Remembered(_animation);
        _animation.AnimationState.Complete += _ => onCompleteEvent?.Invoke();
    }

    protected override void OnEnable() => StartRoutine(PlayFromStart());

    private IEnumerator PlayFromStart()
    {
        yield return Wait.Frame;
        if (!playStart || !_animation.Exists() || _animationName.Length == 0) yield break;
        Play();
    }

    /// <summary>Switches to another animation; the one already playing is left as it is.</summary>
    public void SetAnimation(string animName)
    {
        if (!_animation.Exists() || animName == _animationName) return;
        _animationName = animName;
        Play();
    }

    private void Play()
    {
        _animation!.AnimationState.ClearTrack(0);
        _animation.AnimationState.SetAnimation(0, _animationName, _loop);
    }
}

/// <summary>For a skeleton drawn in the world: plays the animation the skeleton had when this was created.</summary>
public sealed class SkeletonAutoPlay : SkeletonAutoPlayBase
{
    protected override (string name, bool loop) Remembered(Skeleton skeleton)
    {
        var current = skeleton.AnimationState.GetCurrent(0);
        return current is null ? ("", false) : (current.Animation.Name, current.Loop);
    }
}

/// <summary>For a skeleton drawn in the interface: plays the skeleton's starting animation.</summary>
public sealed class SkeletonUiAutoPlay : SkeletonAutoPlayBase
{
    protected override (string name, bool loop) Remembered(Skeleton skeleton) => (skeleton.startingAnimation, skeleton.startingLoop);
}
