using System.Numerics;
using Engine;
using MainProject;

namespace Brickwell;

/// <summary>
/// The tutorial overlay: walks a first-time player through four steps of the first game with a looping hand
/// demonstration and the step's text. It takes every touch except those on the piece the step asks for (that piece
/// is picked up through it) and, in step 3, on the rainbow button (passed through by <see cref="evp"/>).
/// </summary>
public sealed class Tutorials : Component
{
    private static readonly Color Faint = Color.FromBytes(255, 255, 255, 150);

    public Localize tipsText = null!;
    public SceneObject hand = null!;
    public Skeleton handAnim = null!;
    public List<SceneObject> groupList = new();
    public List<UIImage> blocks = new();

#pragma warning disable IDE1006 // the game's name for it
    /// <summary>The two fixed rising lines of the tutorial board, as (row, column, colour); line k feeds the board's tutorial line k.</summary>
    public static readonly List<List<(int, int, ColorType)>> mapData = new()
    {
        Line(1, ColorType.Yellow, ColorType.Yellow, ColorType.Purple, ColorType.Purple, ColorType.Green, ColorType.Green, ColorType.Purple, ColorType.Purple, ColorType.Yellow),
        Line(2, ColorType.Purple, ColorType.Purple, ColorType.Green, ColorType.Green, ColorType.Yellow, ColorType.Yellow, ColorType.Green, ColorType.Green, ColorType.Purple),
    };
#pragma warning restore IDE1006

    public List<Vector2> startPos = new();
    public List<Vector2> endPos = new();
    public List<List<UIImage>> groupBlockList = new();
    public EventPermeate evp = null!;
    public Action<TrackEntry>? animAction;

    /// <summary>The step the overlay last showed.</summary>
    public int ShownStep { get; private set; }

    private static List<(int, int, ColorType)> Line(int row, params ColorType[] colours)
        => colours.Select((colour, i) => (row, i + 1, colour)).ToList();

    /// <summary>The overlay in the scene, if the tutorial is running.</summary>
    public static Tutorials? Current => MainUI.inst?.tutorials is { IsDestroyed: false } t ? t : null;

    /// <summary>The hand's group, faded in and out as a whole.</summary>
    private CanvasGroup HandFade => hand.GetComponent<CanvasGroup>()!;

    protected override void Awake()
    {
        evp = GetComponent<EventPermeate>()!;
        startPos = groupList.Select(g => Flat(g.Transform.LocalPosition)).ToList();
        endPos = new List<Vector2> { new(-12, -245), new(136, -207), new(-12, -245) };
        groupBlockList = new List<List<UIImage>> { new() { blocks[0] }, new() { blocks[1], blocks[2] }, new() { blocks[3] } };
        HandFade.alpha = 0;
        foreach (var g in groupList) g.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (animAction is not null) handAnim.AnimationState.Complete -= animAction;
        StopTweens();
    }

    private void StopTweens()
    {
        Tweens.Kill(HandFade);
        Tweens.Kill(hand.Transform);
        foreach (var g in groupList) Tweens.Kill(g.Transform);
        foreach (var b in blocks) Tweens.Kill(b);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Shows the step of the saved tutorial progress.</summary>
    public void GoStep()
    {
        int step = GameDataManager.Instance.data.tutorialStep;
        ShownStep = step;
        switch (step)
        {
            case 1:
                DoAnim(1);
                groupList[0].SetActive(true);
                break;
            case 2:
                StopDemonstration();
                DoAnim(2);
                groupList[0].SetActive(false);
                groupList[1].SetActive(true);
                break;
            case 3:
                StopDemonstration();
                groupList[0].SetActive(false);
                groupList[1].SetActive(false);
                evp.target = MainUI.inst?.colorBlockProgress.Transform.Parent?.SceneObject;
                ShowClickColor();
                break;
            case 4:
                StopDemonstration();
                DoAnim(3);
                groupList[2].SetActive(true);
                break;
            case 5:
                SceneObject.Destroy(SceneObject);
                return;
            default:
                return;
        }
        if (step != 3 && GameField.inst?.GetGroup(0) is { } piece) piece.canClickCrossUI = true;
        tipsText.SetTerm("guide_" + step);
        TrackHelper.Guide(step);
    }

    // Only the demonstration's own moves and fades stop: stopping every tween in the game would leave blocks of a
    // step still under way (a rainbow tap during a move) frozen halfway between their cells.
    private void StopDemonstration()
    {
        StopTweens();
        ResetAll();
        if (animAction is not null) handAnim.AnimationState.Complete -= animAction;
    }

    /// <summary>The hand picks up demonstration piece <paramref name="step"/> and carries it to its column, over and over.</summary>
    public void DoAnim(int step)
    {
        _animStep = step;
        var p = groupList[step - 1];
        var start = startPos[step - 1];
        p.Transform.LocalScale = new Vector3(1, 1, 0);
        p.Transform.LocalPosition = new Vector3(start, 0);
        foreach (var sprite in groupBlockList[step - 1]) sprite.color = Faint;

        hand.Transform.LocalPosition = p.Transform.LocalPosition;
        _handFadeIn = HandFade.Fade(1f, 0.8f, _handFadeIn);
        handAnim.AnimationState.SetAnimation(0, "click", false);
        if (animAction is not null) handAnim.AnimationState.Complete -= animAction;
        animAction = _clickDone ??= ClickDone;
        handAnim.AnimationState.Complete += animAction;
    }

    // The demonstration loops for as long as the step lasts: its tweens and callbacks are made once and played
    // again each round, so the moving hand allocates nothing.
    private int _animStep;
    private Tween? _handFadeIn, _handMove, _handFadeOut, _pieceScale, _pieceMove;
    private readonly Dictionary<UIImage, Tween?> _blockFades = new();
    private Action<TrackEntry>? _clickDone;
    private Action? _handArrived, _handGone;

    private void ClickDone(TrackEntry _)
    {
        handAnim.AnimationState.Complete -= animAction;
        var p = groupList[_animStep - 1];
        var end = endPos[_animStep - 1];
        _handMove = hand.Transform.LocalMove(new Vector3(end.X - 58, end.Y, 0), 1.3f, _handMove).SetDelay(0.2f)
            .SetEase(Ease.InOutQuad).OnComplete(_handArrived ??= HandArrived);
        _pieceScale = p.Transform.ScaleTo(new Vector3(2.1f, 2.1f, 0), 1.3f, _pieceScale).SetEase(Ease.InOutQuad);
        _pieceMove = p.Transform.LocalMove(new Vector3(end.X - 62, end.Y + 10, 0), 1.3f, _pieceMove).SetDelay(0.2f).SetEase(Ease.InOutQuad);
    }

    private void HandArrived()
    {
        _handFadeOut = HandFade.Fade(0f, 0.8f, _handFadeOut).OnComplete(_handGone ??= HandGone);
        foreach (var sprite in groupBlockList[_animStep - 1])
            _blockFades[sprite] = sprite.Fade(0f, 0.7f, _blockFades.GetValueOrDefault(sprite));
    }

    private void HandGone() => DoAnim(_animStep);

    /// <summary>Fills the rainbow bar and points the hand at the rainbow button, pressing it over and over.</summary>
    public void ShowClickColor()
    {
        if (MainUI.inst is { } ui) ui.ColourProgress = ColorBlockData.Instance.colourProgressScore;
        hand.Transform.LocalPosition = RainbowButtonPosition();
        HandFade.alpha = 0;
        HandFade.Fade(1f, 0.8f);
        handAnim.AnimationState.SetAnimation(0, "looping", true);
    }

    /// <summary>
    /// Where the rainbow button stands in the overlay's space. The hand points at the button wherever the display's
    /// layout puts it, so that the step's gesture lands on what the player is asked to tap.
    /// </summary>
    private Vector3 RainbowButtonPosition()
    {
        var target = MainUI.inst?.colorBlockProgress.Transform.Parent;
        if (target is null) return new Vector3(-284, -500, 0);
        var local = Transform.InverseTransformPoint(target.Position);
        var icon = target.Find("icon");
        if (icon is not null) local = Transform.InverseTransformPoint(icon.Position);
        return new Vector3(local.X, local.Y, 0);
    }

    /// <summary>Puts the demonstration back to its start.</summary>
    public void ResetAll()
    {
        groupList[0].Transform.LocalPosition = new Vector3(startPos[0], 0);
        groupList[1].Transform.LocalPosition = new Vector3(startPos[1], 0);
        foreach (var sprite in blocks) sprite.color = Faint;
    }
}
