using Engine;
using MainProject;
using OrinFramework;

namespace Brickwell.Tests;

/// <summary>
/// The real game scene on a headless host, with the shipped assets. Tests arrange boards by hand, put pieces through
/// the same path a release takes, and run frames on virtual time.
/// </summary>
internal sealed class GameHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Sounds = new();

    /// <summary>
    /// The Java bridge of the run: it writes down every call the game makes to the plugin, without logging them, and
    /// does not answer (tests send the plugin's answers themselves). The platform data it gives is empty, so every
    /// reader gives its default; the app is not a phone, so rewarded videos pay out at once.
    /// </summary>
    public readonly SimulatedPlugin Plugin = new() { Answers = false, Data = "{}", LogCalls = false };

    private GameHarness(HeadlessHost host)
    {
        Host = host;
        AudioSource.Played += (_, clip) => Sounds.Add(clip.Name);
        AndroidHelper.Bridge = Plugin;
    }

    /// <summary>The shipped assets, copied beside the test assembly by the game project.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    public GameField Field => GameField.inst ?? throw new InvalidOperationException("no board in the scene");
    public GameData Data => GameDataManager.Instance.data;
    public BoardMap Map => Field.mapBlockList;

    /// <summary>Opens the game scene. By default the tutorial is done; <paramref name="record"/> edits the saved record first.</summary>
    public static GameHarness Open(int seed = 1, Action<GameData>? record = null, float frame = 1f / 60f, int tutorialStep = 5)
        => Start(HeadlessHost.CreateTemporary(seed, frame, AssetsFolder), data =>
        {
            data.tutorialStep = tutorialStep;
            record?.Invoke(data);
        });

    /// <summary>
    /// Opens the game scene over a data folder that outlives the host, as one launch of the game: the stored records
    /// are read as they are. <paramref name="record"/> edits the record first, like a player's earlier launches would.
    /// </summary>
    public static GameHarness Launch(string dataDirectory, int seed = 1, Action<GameData>? record = null)
        => Start(new HeadlessHost(new HostOptions { Seed = seed, DataDirectory = dataDirectory, AssetsDirectory = AssetsFolder }), record);

    private static GameHarness Start(HeadlessHost host, Action<GameData>? record)
    {
        BrickwellGame.Boot();
        record?.Invoke(GameDataManager.Instance.data);
        var harness = new GameHarness(host);
        Scenes.LoadNow(GameScene.BuildIndex);
        host.Step(1);
        return harness;
    }

    /// <summary>Opens the game and waits for the run's two opening lines to settle.</summary>
    public static GameHarness OpenSettled(int seed = 1, Action<GameData>? record = null, int tutorialStep = 5)
    {
        var h = Open(seed, record, tutorialStep: tutorialStep);
        h.Settle();
        return h;
    }

    /// <summary>Runs until the board accepts input and stays so for a tenth of a second.</summary>
    public void Settle(double limit = 30) => Simulation.SettleBoard(Host, Field, limit);

    /// <summary>Empties the board (its blocks back to the pool); the tray keeps its pieces.</summary>
    public void ClearBoard()
    {
        foreach (var (_, block) in Map.ToList()) PoolMgrExternal.Recycle(block);
        Map.Clear();
    }

    /// <summary>Empties the tray (its pieces destroyed).</summary>
    public void ClearTray()
    {
        foreach (var g in Field._cubeGroups) SceneObject.Destroy(g.SceneObject);
        Field._cubeGroups.Clear();
    }

    /// <summary>
    /// Lays out a board from text rows, top first: one letter a cell (B G P R Y, C rainbow, . empty), and a second
    /// colour after a slash ("B/R" is a blue block whose second colour is red).
    /// </summary>
    public void Board(params string[] rows)
    {
        ClearBoard();
        for (int r = 0; r < rows.Length; r++)
        {
            var cells = rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int c = 0; c < cells.Length; c++)
            {
                var cell = cells[c];
                if (cell == ".") continue;
                var second = cell.Length > 2 && cell[1] == '/' ? Colour(cell[2]) : ColorType.None;
                Place(r + 1, c + 1, Colour(cell[0]), second);
            }
        }
    }

    public static ColorType Colour(char c) => char.ToUpperInvariant(c) switch
    {
        'B' => ColorType.Blue,
        'G' => ColorType.Green,
        'P' => ColorType.Purple,
        'R' => ColorType.Red,
        'Y' => ColorType.Yellow,
        'C' => ColorType.Colour,
        _ => throw new ArgumentException($"no colour '{c}'"),
    };

    public Block Place(int row, int column, ColorType colour, ColorType second = ColorType.None)
        => Field.PlaceBlock(new CellKey(row, column), colour, second);

    /// <summary>The board as text rows, top first, in the same letters <see cref="Board"/> reads.</summary>
    public string[] Rows()
    {
        var rows = new string[BoardMap.Rows];
        for (int r = 1; r <= BoardMap.Rows; r++)
        {
            var cells = new string[BoardMap.Columns];
            for (int c = 1; c <= BoardMap.Columns; c++)
            {
                var b = Map.Get(new CellKey(r, c));
                cells[c - 1] = b is null ? "." : Letter(b.blockColor) + (b.secondColor == ColorType.None ? "" : "/" + Letter(b.secondColor));
            }
            rows[r - 1] = string.Join(' ', cells);
        }
        return rows;
    }

    private static string Letter(ColorType c) => c == ColorType.Colour ? "C" : c.ToString()[..1];

    /// <summary>A piece of the given shape (rows of 0/1) and colours, built as a saved piece would be, in tray slot 0.</summary>
    public BlockGroup Piece(string shape, string colours, int slot = 0)
    {
        var rows = shape.Split('|');
        var mask = rows.SelectMany(r => r.Select(ch => ch == '1' ? (byte)1 : (byte)0)).ToArray();
        var type = new BlockGroupType { id = 900, row = rows.Length, column = rows[0].Length, data = mask };
        var group = Field.NewPiece(slot);
        Assert.True(group.CreateReloadGroup(type, colours.Select(Colour).ToList()));
        Field._cubeGroups.Add(group);
        return group;
    }

    /// <summary>
    /// A piece that was put or replaced is out of play: not on offer, hidden (neither drawn nor touched), without
    /// blocks of its own, waiting in the board's piece pool.
    /// </summary>
    public void AssertOutOfPlay(BlockGroup piece)
    {
        Assert.False(piece.InTray, "the piece is still on offer");
        Assert.DoesNotContain(piece, Field._cubeGroups);
        Assert.False(piece.SceneObject.ActiveInHierarchy, "the piece is still shown");
        Assert.Empty(piece.cubes);
    }

    /// <summary>The offers now in the tray (each piece's <see cref="BlockGroup.OfferSerial"/>), to check a replacement by.</summary>
    public int[] TrayOffers() => Field._cubeGroups.Select(g => g.OfferSerial).ToArray();

    /// <summary>
    /// None of <paramref name="offers"/> is on offer any more: each piece in the tray is a later offer (a replaced
    /// piece's object may be one of them again, taken back from the pool and made like new).
    /// </summary>
    public void AssertReplaced(int[] offers)
        => Assert.All(Field._cubeGroups, g => Assert.DoesNotContain(g.OfferSerial, offers));

    /// <summary>Puts a piece with its left column at <paramref name="leftColumn"/> and waits for the step to settle.</summary>
    public void PutAndSettle(BlockGroup piece, int leftColumn, double limit = 30)
    {
        piece.PutAt(leftColumn);
        Settle(limit);
    }

    public void Dispose() => Host.Dispose();
}
