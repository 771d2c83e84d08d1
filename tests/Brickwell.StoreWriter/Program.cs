using Brickwell;
using Engine;

// Stores the game's record over and over, each time with new content that checks itself, until it is killed.
// The kill test starts it, waits for "ready" (the first store is done) and kills it at a random moment.
//
//   Brickwell.StoreWriter DATA_FOLDER

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Brickwell.StoreWriter DATA_FOLDER");
    return 2;
}
var noAssets = Path.Combine(args[0], "no-assets");
using var host = new HeadlessHost(new HostOptions { DataDirectory = args[0], AssetsDirectory = noAssets });
var manager = GameDataManager.Instance;
for (int n = 1; ; n++)
{
    StoredRun.Fill(manager.data, n);
    manager.Save();
    if (n == 1) Console.WriteLine("ready");
}
