using System.Collections;
using System.Numerics;
using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell;

public sealed partial class GameField
{
    public int score;

    /// <summary>Points of the step under way; a put clears them.</summary>
    public int onceScore;

    /// <summary>The best score known to the board, taken from the record when a run starts.</summary>
    public int bestScore;

    /// <summary>Whether this run has beaten the best and shown the new-record animation.</summary>
    public bool isShowBestAnim;

    /// <summary>A strong crush shake has started and its follow-up vibration has not run yet.</summary>
    public bool isShake;

    /// <summary>False during the 10-second pause after each native ad the board asks for.</summary>
    public bool canWatchAD = true;

    public string[] scoreLvStr = { "good", "great", "perfect", "amazing" };

#pragma warning disable IDE1006 // the game's name for the points added
    /// <summary>Adds points: the rainbow progress, the score, the best score and the score-threshold ads follow.</summary>
    public void AddScore(int _score)
    {
        var ui = MainUI.inst;
        int full = ColorBlockData.Instance.colourProgressScore;
        if (ui is not null && ui.ColourProgress < full) ui.ColourProgress = SaturatingAdd(ui.ColourProgress, _score);

        score = SaturatingAdd(score, _score);
        ui?.SetScore();

        // The best only ever grows. A run continued from a save made before its last points (the app closed in the
        // middle of a step) has a score below the best it already set, so the larger of the two is kept.
        if (isShowBestAnim)
        {
            if (Data.RunBest < score) TrackHelper.Record(score);
            Data.RunBest = Math.Max(Data.RunBest, score);
            ui?.SetBestScore(Data.RunBest);
            bestScore = Data.RunBest;
        }
        else if (bestScore < score)
        {
            TrackHelper.Record(score);
            Data.RunBest = Math.Max(Data.RunBest, score);
            ui?.SetBestScore(Data.RunBest);
            ui?.ShowBestScore();
            isShowBestAnim = true;
            bestScore = Data.RunBest;
        }

        if (Data.round > 2 && canWatchAD)
        {
            var thresholds = ADSetting.Instance.scoreList;
            for (int i = 1; i <= thresholds.Count; i++)
            {
                if (score < thresholds[i - 1] || Data.ScoreADindex >= i) continue;
                Data.ScoreADindex = i;
                AdManager.Instance.ShowNative("");
                StartRoutine(CountAD_CDtime());
            }
        }

        onceScore = SaturatingAdd(onceScore, _score);
    }
#pragma warning restore IDE1006

    /// <summary>Points never wrap round to a negative number: a sum past the largest score stays there.</summary>
    internal static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, 0, int.MaxValue);

    /// <summary>The praise for the step's number of crush passes: nothing below three.</summary>
    public string? ScoreLv() => combo < 3 ? null : scoreLvStr[Math.Min(combo - 3, 3)];

    /// <summary>A floating "+points" text over a group, in the group's colour, gone after a second.</summary>
    public void ShowGroupScore(int row, int col, ColorType color, int groupScore)
    {
        var layer = MainUI.inst?.scoreContent ?? Transform;
        var text = PoolManager.Instance.CreateObject<BlockScoreCount>(true, layer);
        if (text is null) return;
        text.Transform.LocalScale = new Vector3(1, 1, 0);
        text.score.text = NumberText.Plus(groupScore);
        var block = mapBlockList.Get(new CellKey(row, col));
        var at = block?.Transform.Position ?? gameCenter.TransformPoint(new Vector3(BoardGeometry.ColumnX(col), BoardGeometry.RowY(row), 0));
        text.Transform.Position = new Vector3(at.X, at.Y + 1.0f, 0);
        int index = (int)color;
        text.score.color = index >= 0 && index < text.colorList.Length ? text.colorList[index] : Color.White;
        text.StartPooledRoutine(FadeScore(text));
    }

    /// <summary>After 0.7 s the text fades out over 0.3 s; in the frame after the fade it goes back to the pool.</summary>
    private static IEnumerator FadeScore(BlockScoreCount text) => DelayedCall.Get(0.7f, StartFade, text);

    private static readonly Action<object?> StartFade = StartFadeOf;
    private static readonly Action<object?> RecycleWhenFaded = RecycleWhenFadedOf;

    private static void StartFadeOf(object? state)
    {
        var text = (BlockScoreCount)state!;
        text.fade = text.score.Fade(0, 0.3f, text.fade);
        text.StartPooledRoutine(DelayedCall.Get(0, RecycleWhenFaded, text));
    }

    // Checked in each frame after the fade started, as a routine polling the tween would.
    private static void RecycleWhenFadedOf(object? state)
    {
        var text = (BlockScoreCount)state!;
        if (text.fade is { IsActive: true }) text.StartPooledRoutine(DelayedCall.Get(0, RecycleWhenFaded, text));
        else PoolMgrExternal.Recycle(text);
    }

    /// <summary>The burst of a crushed block: its colour's, or its second colour's when it only loses that.</summary>
    public void PlayCrushEffects(Block block)
    {
        string name;
        if (block.secondColor == ColorType.None)
        {
            name = CrushEffectNames[(int)block.blockColor];
            var trail = block.Transform.Find("PS_BlockGroupTrail");
            // Back to the pool rather than destroyed: the next piece's trails are the same objects.
            if (trail is not null) PoolMgrExternal.Recycle(trail.SceneObject);
        }
        else name = SecondColourEffectNames[(int)block.secondColor];

        var effect = PoolManager.Instance.CreateObject<ParticleSystem>(name, true, Transform);
        if (effect is null) return;
        effect.Transform.Position = block.Transform.Position;
        effect.Transform.LocalScale = Vector3.One;
        effect.Play();
    }

    // The effects' names by colour ("PS_BlockCrush_Blue", …), made once.
    private static readonly string[] CrushEffectNames = EffectNames("PS_BlockCrush_");
    private static readonly string[] SecondColourEffectNames = EffectNames("PS_SecondColor_");

    private static string[] EffectNames(string prefix)
        => Enum.GetValues<ColorType>().OrderBy(c => (int)c).Select(c => prefix + c).ToArray();

    private static readonly Dictionary<ColorType, Color> TrailTints = new()
    {
        [ColorType.Blue] = Color.FromBytes(0, 37, 135, 75),
        [ColorType.Green] = Color.FromBytes(13, 138, 0, 75),
        [ColorType.Purple] = Color.FromBytes(178, 0, 116, 75),
        [ColorType.Red] = Color.FromBytes(171, 0, 0, 75),
        [ColorType.Yellow] = Color.FromBytes(195, 116, 0, 75),
        [ColorType.Colour] = Color.FromBytes(163, 54, 174, 100),
    };

    // The lowest moving block of each column, for the trails (kept from put to put).
    private readonly Block?[] _lowestMoved = new Block?[BoardMap.Columns + 1];

    /// <summary>A trail under the lowest block of each column of a piece moving in.</summary>
    public void CreateBlockTrail(List<Block> moveBlocks)
    {
        var lowest = _lowestMoved;
        Array.Clear(lowest);
        foreach (var b in moveBlocks)
        {
            int c = b.blockLocation.column;
            if (c < 1 || c > BoardMap.Columns) continue;
            if (lowest[c] is null || b.blockLocation.row > lowest[c]!.blockLocation.row) lowest[c] = b;
        }
        for (int c = 1; c <= BoardMap.Columns; c++)
        {
            var b = lowest[c];
            if (b is null) continue;
            var trail = PoolManager.Instance.CreateObject<TrailRenderer>("PS_BlockGroupTrail", true, b.Transform);
            if (trail is null) continue;
            // The template's widths times the board's scale: a trail from the pool has been scaled once already.
            trail.startWidth = Templates.TrailStartWidth * gameFiledScale;
            trail.endWidth = Templates.TrailEndWidth * gameFiledScale;
            if (TrailTints.TryGetValue(b.blockColor, out var tint))
            {
                trail.startColor = tint;
                trail.endColor = tint.WithAlpha(0);
            }
            trail.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
            trail.Clear();
        }
    }

    /// <summary>Vibration, and from the fifth crushed block of a step a camera shake, for one crushed block.</summary>
    private void ShakeForCrushedBlock()
    {
        if (isShake) StartPooledRoutine(ShakeFollowUp());
        else if (destoryBlocks < 5) PhoneShake(15);
        else
        {
            shake?.Play(0, 0.2f, 0.07f);
            isShake = true;
            PhoneShake(60);
            StartPooledRoutine(ShakeFollowUp());
        }
    }

    /// <summary>0.2 s after a strong shake or a crushed block during one: a short vibration, and the shake is over.</summary>
    private IEnumerator ShakeFollowUp() => DelayedCall.Get(0.2f, _shakeOver ??= ShakeOver);

    private Action<object?>? _shakeOver;

    private void ShakeOver(object? _)
    {
        PhoneShake(15);
        isShake = false;
    }

    /// <summary>Vibrates the phone for <paramref name="time"/> milliseconds, if the player allows vibration.</summary>
    public void PhoneShake(long time)
    {
        if (!Data.isOpenShake || !AndroidHelper.HasBridge) return;
        AndroidHelper.CallCurrentActivity("StartVibrator", new long[] { 0, time }, -1);
    }

    /// <summary>The pause after a native ad: no other ad for 10 seconds.</summary>
    public IEnumerator CountAD_CDtime()
    {
        canWatchAD = false;
        yield return Wait.Seconds(10f);
        canWatchAD = true;
    }
}
