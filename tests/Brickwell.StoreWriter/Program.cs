using Brickwell;
using Engine;

// Stores the game's record over and over, each time with new content that checks itself, until it is killed.
// With "lines" it appends self-checking lines to an analytics-style line file instead. The kill test starts it,
// waits for "ready" (the first store or line is done) and kills it at a random moment.
//
//   Brickwell.StoreWriter DATA_FOLDER [lines]

if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "lines"))
{
    Console.Error.WriteLine("usage: Brickwell.StoreWriter DATA_FOLDER [lines]");
    return 2;
}
var noAssets = Path.Combine(args[0], "no-assets");
using var host = new HeadlessHost(new HostOptions { DataDirectory = args[0], AssetsDirectory = noAssets });
if (args.Length == 2)
{
    var file = new LineFile(Path.Combine(args[0], "logs", "analytics.jsonl"), StoredLine.MaxBytes);
    for (int n = 1; ; n++)
    {
        file.Append(StoredLine.Make(n));
        if (n == 1) Console.WriteLine("ready");
    }
}
var manager = GameDataManager.Instance;
for (int n = 1; ; n++)
{
    StoredRun.Fill(manager.data, n);
    manager.Save();
    if (n == 1) Console.WriteLine("ready");
}
