/*
 * Listens to its skeleton's Complete event from Start until OnDestroy, and closeType, read at each
 * completion, picks how the object goes.
 */
using Engine;
using OrinFramework;

namespace Brickwell;

public enum CloseType
{
    Hide = 0,
    Destroy = 1,
    Recycle = 2,
}

/// <summary>Puts its object away when the skeletal animation on it completes: hidden, destroyed or back in the pool.</summary>
public sealed class CloseAnimation : Component
{
    public CloseType closeType;

    private Skeleton? _skeleton;

    protected override void Start()
    {
        _skeleton = GetComponent<Skeleton>();
        // Without a skeleton nothing is attached, and this component never puts the object away.
        if (_skeleton is not null) _skeleton.AnimationState.Complete += OnComplete;
    }

    private void OnComplete(TrackEntry entry)
    {
        // The handler stays attached here, so an object hidden and shown again is hidden at its
        // next completion too.
        switch (closeType)
        {
            case CloseType.Hide: SceneObject.SetActive(false); break;
            case CloseType.Destroy: SceneObject.Destroy(SceneObject); break;
            case CloseType.Recycle: PoolMgrExternal.Recycle(SceneObject); break;
        }
    }

    protected override void OnDestroy()
    {
        if (_skeleton is not null) _skeleton.AnimationState.Complete -= OnComplete;
    }
}
