using Engine;
using OrinFramework;

namespace Brickwell;

/// <summary>
/// Developer scenes that open the game with one screen up over a run in progress, for looking at the screens in the
/// window (<c>--scene preview-revival</c> and so on) and for their screenshots. The shipped game never loads them.
/// </summary>
public static class ScreenPreviews
{
    public const int FirstBuildIndex = 50;

    public static readonly string[] Screens = { "revival", "gameover", "settings", "shop", "comment", "reward", "buyitem", "tips", "praise", "record", "toast", "identity", "marks" };

    public static void Register()
    {
        for (int i = 0; i < Screens.Length; i++)
        {
            string screen = Screens[i];
            Scenes.Register(FirstBuildIndex + i, "preview-" + screen, () =>
            {
                // First in the scene, so the record is set up before the display and the board read it.
                new SceneObject("ScreenPreview").AddComponent<ScreenPreview>().screen = screen;
                GameScene.Build();
            });
        }
    }
}

/// <summary>Lays out a run in progress once the board has settled, then opens its screen.</summary>
public sealed class ScreenPreview : Component
{
    public string screen = "";
    private bool _shown;

    private static readonly string[] Board =
    {
        "B Y Y R B B Y R R",
        "R B Y R Y B Y B R",
        "Y R B B Y R R Y B",
        "B Y R Y B B R B Y",
        "R . B Y R . Y R .",
        ". . R . Y . B . .",
    };

    // All five colours, rainbow blocks and two-colour blocks, for the colour-blind marks.
    private static readonly string[] MarksBoard =
    {
        "B G P R Y B G P R",
        "G/R P Y C B G/Y R C P",
        "Y R B G P/B Y B G/P B",
        "P B G Y R R P Y G",
        "R . Y/B P G . C R .",
        ". . R . Y . B . .",
    };

    protected override void Awake()
    {
        var data = GameDataManager.Instance.data;
        data.tutorialStep = 5;
        if (data.bestScore == 0) data.bestScore = 12480;
        data.round = Math.Max(data.round, 3);
    }

    protected override void Update()
    {
        var field = GameField.inst;
        if (_shown || field is null || field.isMoving || field.mapBlockList.Count < 18) return;
        _shown = true;
        field.ClearBoardAndTray();
        Lay(field, Board);
        field.AutoSpawnGroup();
        field.score = 3260;
        field.maxCombo = 9;
        field.maxDestoryBlocks = 21;
        field.isShowBestAnim = false;
        MainUI.inst?.SetScore();
        if (MainUI.inst is { } ui) ui.ColourProgress = 190;
        Open();
    }

    private void Open()
    {
        var popups = PopupManager.Instance;
        switch (screen)
        {
            case "revival": popups.Show<RevivalPopup>(); break;
            case "gameover": popups.Show<GameOverPopup>()?.Init(); break;
            case "settings": popups.Show<SettingPopup>(); break;
            case "shop": popups.Show<ShopPopup>(); break;
            case "comment": popups.Show<CommentPopup>(); break;
            case "reward": popups.Show<RewardPopup>()?.RewardCount(GameSetting.Instance.RefreshTimes); break;
            case "buyitem": popups.Show<BuyItemPopup>(); break;
            case "tips": popups.Show<Tips>()?.ShowText(0); break;
            case "record": MainUI.inst?.ShowBestScore(); break;
            case "toast":
                // Two toasts, one in each language; the second waits for the first.
                GameTips.Instance.PopTips("本局刷新次数已用完");
                GameTips.Instance.PopTips("Your run is saved after every move");
                break;
            case "identity":
                // A player half-way through the form (the number is a well-known sample, not a person's).
                var identity = popups.Show<IdentityPopup>();
                if (identity is null) break;
                identity.nameField.text = "李明";
                identity.numberField.text = "11010519491231002";
                identity.numberField.Focus();
                break;
            case "marks":
                ColourMarks.On = true;
                ShowMarksTray(GameField.inst!);
                break;
            case "praise":
                // A step of five crush passes has just ended.
                var field = GameField.inst!;
                field.combo = 5;
                field.onceScore = 180;
                MainUI.inst?.ShowScore();
                MainUI.inst?.newRecordTip.SetActive(true);
                break;
        }
    }

    /// <summary>A tray of every colour and a rainbow piece; the first piece held by the keyboard over columns 6 to 8.</summary>
    private static void ShowMarksTray(GameField field)
    {
        field.ClearBoardAndTray();
        Lay(field, MarksBoard);
        var row = new MainProject.BlockGroupType { id = 0, row = 1, column = 3, data = new byte[] { 1, 1, 1 } };
        var square = new MainProject.BlockGroupType { id = 0, row = 2, column = 2, data = new byte[] { 1, 1, 1, 1 } };
        var held = field.NewPiece(0);
        held.CreateReloadGroup(row, new[] { ColorType.Purple, ColorType.Blue, ColorType.Yellow });
        field._cubeGroups.Add(held);
        var other = field.NewPiece(1);
        other.CreateReloadGroup(square, new[] { ColorType.Green, ColorType.Red, ColorType.Yellow, ColorType.Blue });
        field._cubeGroups.Add(other);
        var rainbow = field.NewPiece(2);
        if (MainProject.ColorBlockData.Instance.GetGroupData(0) is { } shape) rainbow.CreateColourGroup(shape);
        field._cubeGroups.Add(rainbow);
        if (SceneObject.FindComponent<KeyboardPlay>() is { } play)
        {
            play.column = 6;
            play.slot = 0;
            play.PickUp();
        }
    }

    private static void Lay(GameField field, string[] board)
    {
        for (int r = 0; r < board.Length; r++)
        {
            var cells = board[r].Split(' ');
            for (int c = 0; c < cells.Length; c++)
                if (cells[c] != ".")
                    field.PlaceBlock(new CellKey(r + 1, c + 1), Colour(cells[c][0]), cells[c].Length > 2 ? Colour(cells[c][2]) : ColorType.None);
        }
    }

    private static ColorType Colour(char c) => c switch
    {
        'C' => ColorType.Colour,
        'B' => ColorType.Blue,
        'G' => ColorType.Green,
        'P' => ColorType.Purple,
        'R' => ColorType.Red,
        _ => ColorType.Yellow,
    };
}
