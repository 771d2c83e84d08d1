using System.Globalization;
using System.Numerics;
using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// What a replay shows over the game: a pill at the top with "REPLAY", the speed and the key that changes it; when
/// the replay parts from its record, a panel with the step it parted at and why; when it ends, that it finished.
/// On the popup canvas, over everything, taking no touches. F changes the speed.
/// </summary>
public sealed class ReplayBanner : Component
{
    public Text speed = null!;
    public Localize state = null!;
    public SceneObject parted = null!;
    public Text partedStep = null!;
    public Text partedReason = null!;
    public RunReplayer? replay;

    public static ReplayBanner Create(RunReplayer replay)
    {
        var root = PopupManager.Instance.DialogRoot;
        var obj = Ui.Fill(nameof(ReplayBanner), root);
        var pill = Ui.Image("pill", obj.Transform, UiArt.Pill, new Vector2(0, -36), new Vector2(380, 52), Color.FromBytes(16, 12, 40, 220), ImageType.Sliced, Ui.Top);
        Ui.Image("dot", pill.Transform, UiArt.Round, new Vector2(-160, 0), new Vector2(18, 18), UiArt.Warn);
        var state = Ui.Label("state", pill.Transform, new Vector2(-142, 1), 26, UiArt.Text, "replay", align: TextAlignment.Left);
        var speed = Ui.Label("speed", pill.Transform, new Vector2(60, 1), 26, UiArt.Gold, text: "x1", align: TextAlignment.Right);
        Ui.Label("hint", pill.Transform, new Vector2(72, 1), 22, UiArt.Muted, "replay_speed", align: TextAlignment.Left);

        var panel = Ui.Panel("parted", obj.Transform, new Vector2(0, 80), new Vector2(660, 260), Color.FromBytes(255, 200, 200));
        Ui.Label("title", panel.Transform, new Vector2(0, 72), 30, UiArt.Text, "replay_parted");
        var step = Ui.Label("step", panel.Transform, new Vector2(0, 4), 72, UiArt.Gold, text: "");
        var reason = Ui.Label("reason", panel.Transform, new Vector2(0, -74), 20, UiArt.Muted, text: "", width: 620);
        panel.SceneObject.SetActive(false);

        var banner = obj.AddComponent<ReplayBanner>();
        banner.speed = speed;
        banner.state = state.GetComponent<Localize>()!;
        banner.parted = panel.SceneObject;
        banner.partedStep = step;
        banner.partedReason = reason;
        banner.replay = replay;
        return banner;
    }

    /// <summary>F switches the replay between normal and double speed.</summary>
    protected override void Update()
    {
        if (replay is null || !Input.KeyPressed(Keys.F)) return;
        GamePause.Speed = GamePause.Speed > 1 ? 1 : 2;
        Show(replay);
    }

    public void Show(RunReplayer replay)
    {
        Transform.SetAsLastSibling();
        speed.text = "x" + replay.Speed.ToString("0", CultureInfo.InvariantCulture);
        state.SetTerm(replay.Status == RunReplayer.State.Finished ? "replay_done" : "replay");
        bool isParted = replay.Status == RunReplayer.State.Parted;
        parted.SetActive(isParted);
        if (!isParted) return;
        partedStep.text = replay.PartedAt.ToString(CultureInfo.InvariantCulture);
        var reason = replay.Reason ?? "";
        partedReason.text = reason.Length > 64 ? reason[..63] + "…" : reason;
    }
}
