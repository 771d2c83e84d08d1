/*
 * Each pointer press moves one skeleton to the touched point and plays its animation once from the
 * start; RippleDone hides it on completion. Update and RippleDone share animAction, the handler
 * last attached, so a press during a running ripple restarts that ripple.
 */
using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>The ripple under every touch, which also counts as the player's activity for the idle ad.</summary>
public sealed class ClickEffect : PopupBase
{
    public Skeleton clickAnim = null!;
    public Action<TrackEntry>? animAction;
    public Canvas? uiCanvas;

    protected override void AwakeProc()
    {
        uiCanvas = Transform.Parent?.SceneObject.GetComponent<Canvas>();
        clickAnim.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!Input.PointerPressed) return;
        // Reset before the camera check, so a press counts as activity even when no ripple can be
        // placed.
        if (GameField.inst is { } field) field.checkClickTime = 0;
        var camera = uiCanvas?.worldCamera;
        if (camera is null) return;
        var t = clickAnim.Transform;
        var world = camera.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0));
        t.Position = new Vector3(world.X, world.Y, t.Position.Z);
        clickAnim.SceneObject.SetActive(true);
        clickAnim.AnimationState.SetAnimation(0, "animation", false);
        clickAnim.UpdatePose();
        // A press before the last ripple completed finds its handler still attached; adding
        // without removing would run it twice.
        if (animAction is not null) clickAnim.AnimationState.Complete -= animAction;
        // Made once: a tap makes nothing new.
        animAction = _rippleDone ??= RippleDone;
        clickAnim.AnimationState.Complete += animAction;
    }

    private Action<TrackEntry>? _rippleDone;

    private void RippleDone(TrackEntry _)
    {
        clickAnim.AnimationState.Complete -= animAction;
        clickAnim.SceneObject.SetActive(false);
    }
}
