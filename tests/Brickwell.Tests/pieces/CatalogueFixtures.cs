using System.Globalization;
using Engine;
using TestSupport;

namespace Brickwell.Tests.Pieces;

/// <summary>A temporary assets folder whose data/ holds the given files; removed again on dispose.</summary>
internal sealed class TempAssets : IDisposable
{
    private TempAssets(string path) => Path = path;

    public string Path { get; }

    public static TempAssets With(params (string file, string json)[] files)
    {
        var dir = TestTemp.Folder("brickwell-pieces-");
        var data = System.IO.Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        foreach (var (file, json) in files) File.WriteAllText(System.IO.Path.Combine(data, file), json);
        return new TempAssets(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Draws given in advance; fails loudly when the code asks for one more than the test scripted.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _integers;
    private readonly Queue<double> _reals;

    public ScriptedRandom(IEnumerable<int>? integers = null, IEnumerable<double>? reals = null)
    {
        _integers = new Queue<int>(integers ?? Array.Empty<int>());
        _reals = new Queue<double>(reals ?? Array.Empty<double>());
    }

    /// <summary>The [min, max) range of every integer draw asked for, in order.</summary>
    public List<(int min, int max)> IntegerRanges { get; } = new();

    public int IntegersLeft => _integers.Count;

    public int Next(int min, int max)
    {
        IntegerRanges.Add((min, max));
        if (_integers.Count == 0) throw new InvalidOperationException("The scripted integer draws ran out.");
        int value = _integers.Dequeue();
        if (value < min || value >= max) throw new InvalidOperationException($"Scripted {value} lies outside [{min}, {max}).");
        return value;
    }

    public double NextInclusive()
    {
        if (_reals.Count == 0) throw new InvalidOperationException("The scripted real draws ran out.");
        return _reals.Dequeue();
    }
}

/// <summary>Small catalogue files written the way a designer writes them.</summary>
internal static class CatalogueJson
{
    /// <summary>
    /// A catalogue entry from a picture of its mask: rows split by '|', '1' a block and '0' an empty cell
    /// ("110|011" is a Z). Family and class default to the id and A.
    /// </summary>
    public static string Entry(int id, string shape, int? type = null, string hardType = "A")
        => $$"""{ "id": {{id}}, "type": {{type ?? id}}, "blockGroupHardType": "{{hardType}}", {{Mask(shape)}} }""";

    /// <summary>The "row", "column" and "data" members of a mask picture.</summary>
    public static string Mask(string shape)
    {
        var rows = shape.Split('|');
        var cells = string.Join(", ", rows.SelectMany(r => r.Select(ch => ch == '1' ? "1" : "0")));
        return $"\"row\": {rows.Length}, \"column\": {rows[0].Length}, \"data\": [{cells}]";
    }

    public static string Catalogue(params string[] entries) => $$"""{ "groups": [{{string.Join(",\n", entries)}}] }""";

    /// <summary>A catalogue of <paramref name="count"/> single blocks with ids 1 to count.</summary>
    public static string Singles(int count)
        => Catalogue(Enumerable.Range(1, count).Select(id => Entry(id, "1")).ToArray());

    public static string Weights(params (int maxScore, string ratio)[] rows)
        => $$"""{ "weightList": [{{string.Join(", ", rows.Select(r => $$"""{ "maxScore": {{r.maxScore}}, "ratio": "{{r.ratio}}" }"""))}}] }""";

    public static string Rainbow(int progress, params (string shape, float ratio)[] shapes)
    {
        var entries = shapes.Select(s =>
            $$"""{ "ratio": {{s.ratio.ToString("R", CultureInfo.InvariantCulture)}}, {{Mask(s.shape)}} }""");
        return $$"""{ "colourProgressScore": {{progress}}, "groups": [{{string.Join(", ", entries)}}] }""";
    }

    public static string TwoColour(float a, float b, float c, float d, int minScore, int maxScore)
    {
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        return $$"""{ "ratioFormula": { "valueA": {{F(a)}}, "valueB": {{F(b)}}, "valueC": {{F(c)}}, "valueD": {{F(d)}}, "minScore": {{minScore}}, "maxScore": {{maxScore}} } }""";
    }
}
