/*
 * Checks how ResManager finds data assets and object templates, and how it refuses bad data files.
 * AssetsWith writes JSON files into a data folder, a host is opened over that folder, and the
 * first use of ResManager.Instance loads them, so the host must exist first and load errors
 * surface at that access. Templates are registered in code instead, before the manager is asked
 * for them. The last test uses AssetDictionary alone, without a host.
 */
using Engine;
using OrinFramework;
using TestSupport;

namespace Brickwell.Tests.Framework;

public sealed class Tuning : DataAsset
{
    public int speed;
    public List<int> steps = new();

    /// <summary>
    /// Yields one problem for each negative step, with its index: [1, -2] gives "steps[1]: …", the
    /// text the malformed asset test looks for.
    /// </summary>
    public override IEnumerable<string> Validate()
    {
        for (int i = 0; i < steps.Count; i++)
            if (steps[i] < 0) yield return $"steps[{i}]: a step cannot be negative";
    }
}

/// <summary>
/// Its label tells apart two templates registered under the same name.
/// </summary>
public sealed class Marker : Component
{
    public string label = "";
}

public sealed class ResManagerTests
{
    /// <summary>
    /// Called with no files it still creates an empty data folder, which is what the template test
    /// uses.
    /// </summary>
    private static string AssetsWith(params (string file, string json)[] files)
    {
        var dir = TestTemp.Folder("brickwell-assets-");
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        foreach (var (file, json) in files) File.WriteAllText(Path.Combine(dir, "data", file), json);
        return dir;
    }

    [Fact]
    public void Data_assets_are_found_by_class_and_told_apart_by_name()
    {
        // The first file gets its class from its file name, the second from "$class". The comment
        // and the trailing comma in the first must be accepted too.
        var assets = AssetsWith(
            ("Tuning.json", "// shipped tuning\n{ \"speed\": 3, \"steps\": [1, 2], }"),
            ("FastTuning.json", "{ \"$class\": \"Tuning\", \"speed\": 9 }"));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets);
        var res = ResManager.Instance;
        Assert.Equal(2, res.LoadAll<Tuning>().Count);
        Assert.Equal(3, res.Load<Tuning>()!.speed);
        Assert.Equal(9, res.Load<Tuning>("FastTuning")!.speed);
        // Names are matched with case, so the lower-case spelling finds nothing.
        Assert.Null(res.Load<Tuning>("fasttuning"));
    }

    /// <summary>
    /// The second value is text the error must contain: a line for broken syntax, otherwise the
    /// path of the bad entry, with "(root)" when the top level is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"speed\": 3, ", "line")]
    [InlineData("{ \"speed\": \"fast\" }", "$.speed")]
    [InlineData("{ \"sped\": 3 }", "sped")]
    [InlineData("{ \"steps\": [1, -2] }", "steps[1]")]
    [InlineData("[1, 2]", "(root)")]
    public void A_malformed_data_asset_names_the_file_and_the_entry(string json, string entry)
    {
        var assets = AssetsWith(("Tuning.json", json));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets);
        var e = Assert.Throws<AssetLoadException>(() => ResManager.Instance);
        Assert.Equal("Tuning.json", e.File);
        Assert.Contains(entry, e.Message);
    }

    [Fact]
    public void A_data_file_naming_an_unknown_class_is_refused()
    {
        var assets = AssetsWith(("Mystery.json", "{}"));
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: assets);
        var e = Assert.Throws<AssetLoadException>(() => ResManager.Instance);
        Assert.Contains("Mystery", e.Message);
    }

    [Fact]
    public void Templates_are_found_by_component_class_and_by_name()
    {
        using var host = HeadlessHost.CreateTemporary(assetsDirectory: AssetsWith());
        ObjectTemplates.Register("Plain", () => new SceneObject("Plain"));
        // Two templates share a name on purpose: LoadAll lists both, while a lookup by name gives
        // the first registered. Their objects are created unnamed, so the copy called "Twin" below
        // shows that the name comes from the registration.
        ObjectTemplates.Register("Twin", () => { var o = new SceneObject(); o.AddComponent<Marker>().label = "first"; return o; });
        ObjectTemplates.Register("Twin", () => { var o = new SceneObject(); o.AddComponent<Marker>().label = "second"; return o; });
        var res = ResManager.Instance;

        Assert.Equal(2, res.LoadAll<Marker>().Count);
        Assert.Empty(res.LoadAll<PoolObject>());
        // "Plain" is registered but has no Marker, so a typed lookup gives null; CreateEntity does
        // the same at the end of the test.
        Assert.Null(res.Load<Marker>("Plain"));

        var copy = res.CreateEntity("Twin", null)!;
        Assert.Equal("Twin", copy.Name);
        Assert.Equal("first", copy.GetComponent<Marker>()!.label);
        Assert.True(copy.ActiveInHierarchy);

        var parent = new SceneObject("parent").Transform;
        var marker = res.CreateEntity<Marker>("Twin", parent)!;
        Assert.Equal("first", marker.label);
        Assert.Same(parent, marker.Transform.Parent);
        Assert.Null(res.CreateEntity("Absent", null));
        Assert.Null(res.CreateEntity<Marker>("Plain", null));
    }

    [Fact]
    public void Asset_dictionary_replaces_an_existing_key_and_answers_membership()
    {
        var dic = new AssetDictionary();
        var a = new object();
        var b = new object();
        dic.Add("k", new List<object> { a });
        // Adding under a key already present replaces the whole list, so one entry remains and a
        // is no longer found.
        dic.Add("k", new List<object> { b });
        Assert.Single(dic.dic);
        Assert.True(dic.Contains(b));
        Assert.False(dic.Contains(a));
        Assert.True(dic.TryGetValue("k", out var values) && values!.Single() == b);
        // Fails if the lookup succeeds or if it hands out a list, so a miss must give both false
        // and null.
        Assert.False(dic.TryGetValue("x", out var none) || none is not null);
        // With a null list, Add must not throw, and the searches afterwards still come back empty.
        var missing = new AssetKeyValue { key = "m", values = null };
        missing.Add(a);
        Assert.Empty(missing.FindAll(_ => true));
        Assert.Empty(missing.Select(o => o));
    }
}
