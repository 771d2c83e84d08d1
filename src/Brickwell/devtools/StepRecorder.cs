using Engine;

namespace Brickwell;

/// <summary>
/// Records every put of the game into <see cref="TestGameData"/> (the desktop's <c>--record</c>): the board before the
/// put as the next step, and the put piece with where it landed. The step viewer then shows a game really played.
/// </summary>
public static class StepRecorder
{
    public static bool IsRecording { get; private set; }

    static StepRecorder() => StaticState.Register(() => IsRecording = false);

    /// <summary>Starts a fresh recording: earlier recorded steps and piece are dropped; the painted board stays.</summary>
    public static void Start()
    {
        if (IsRecording) return;
        IsRecording = true;
        var data = TestGameDataManager.Instance.data;
        data.ClearMapBlockList();
        data.putBlockGroup.Clear();
        data.putData = (0, 0);
        GameField.PieceLandingEvent += Record;
    }

    private static void Record(GameField field, List<Block> piece, CellKey landing)
    {
        var data = TestGameDataManager.Instance.data;
        data.AddMapBlockList(field.mapBlockList);
        data.AddPutBlockGroup(piece, landing.row, landing.column);
    }
}
