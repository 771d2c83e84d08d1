using System.Text.Json;
using Brickwell.SoundGen;

// Writes the game's sounds: one WAV file for every key of the clip table (assets/data/AudioClipSetting.json), at the
// path the table names. A key without a recipe, or a recipe the table does not list, stops the run, so the table
// and the sounds stay in step.
//
//   dotnet run --project tools/Brickwell.SoundGen [-- ASSETS_FOLDER]

var assets = args.Length > 0 ? Path.GetFullPath(args[0]) : FindAssets();
var table = Path.Combine(assets, "data", "AudioClipSetting.json");
var entries = ReadTable(table);

var missing = entries.Where(e => !Sounds.Recipes.ContainsKey(e.key)).Select(e => e.key).ToList();
var unlisted = Sounds.Recipes.Keys.Where(k => entries.All(e => e.key != k)).ToList();
if (missing.Count > 0 || unlisted.Count > 0)
{
    if (missing.Count > 0) Console.Error.WriteLine($"No recipe for: {string.Join(", ", missing)}");
    if (unlisted.Count > 0) Console.Error.WriteLine($"Not in {Path.GetFileName(table)}: {string.Join(", ", unlisted)}");
    return 1;
}

long total = 0;
foreach (var (key, path) in entries)
{
    var track = Sounds.Recipes[key]();
    var bytes = Wav.Encode(track.Samples, track.SampleRate);
    var file = Path.Combine(assets, path);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, bytes);
    total += bytes.Length;
    Console.WriteLine($"{path,-32} {track.Samples.Length / (double)track.SampleRate,6:0.00} s {bytes.Length / 1024.0,8:0.0} KiB");
}
Console.WriteLine($"{entries.Count} sounds, {total / 1024.0 / 1024.0:0.00} MiB");
return 0;

static string FindAssets()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brickwell.sln"))) return Path.Combine(dir.FullName, "assets");
    throw new DirectoryNotFoundException("No folder above here holds Brickwell.sln; pass the assets folder.");
}

static List<(string key, string path)> ReadTable(string file)
{
    using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
    var list = new List<(string, string)>();
    foreach (var entry in doc.RootElement.GetProperty("audioClips").GetProperty("dic").EnumerateArray())
    {
        var key = entry.GetProperty("key").GetString() ?? "";
        var path = entry.GetProperty("value").GetString() ?? "";
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Split('/', '\\').Contains(".."))
            throw new InvalidDataException($"{Path.GetFileName(file)}: the clip of '{key}' must be a path inside the assets folder, not '{path}'");
        list.Add((key, path));
    }
    return list;
}
