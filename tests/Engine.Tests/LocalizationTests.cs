/*
 * Checks how Localization looks up terms, switches language and tells its listeners, with small
 * term tables written for each test. WithTables puts one file per language under i18n and starts a
 * host on that folder; the tests then go through the static Localization class while that host
 * lives. A Localize component takes its term from the same tables and writes the result into the
 * Text beside it on the object, so the display tests read the Text and not the lookup.
 */
using TestSupport;

namespace Engine.Tests;

public class LocalizationTests
{
    /// <summary>A host over an assets folder holding the given term tables.</summary>
    private static HeadlessHost WithTables(params (string language, string json)[] tables)
    {
        // The tables are on disk before the host is made, so it does not matter here whether they
        // are loaded at start or at the first lookup.
        var assets = TestTemp.Folder("bw-i18n-");
        Directory.CreateDirectory(Path.Combine(assets, "i18n"));
        foreach (var (language, json) in tables) File.WriteAllText(Path.Combine(assets, "i18n", language + ".json"), json);
        return HeadlessHost.CreateTemporary(assetsDirectory: assets);
    }

    [Fact]
    public void Terms_are_shown_in_the_current_language_and_a_missing_term_shows_as_itself_with_one_log_line()
    {
        // The English table has a comment and a trailing comma, both outside strict JSON; reading
        // "OK" below shows that the loader accepts them.
        using var host = WithTables(("Chinese", """{ "ok": "确定" }"""), ("English", "// a comment\n{ \"ok\": \"OK\", }"));
        Assert.Equal("Chinese", Localization.CurrentLanguage);
        Assert.Equal("确定", Localization.Get("ok"));
        Localization.CurrentLanguage = "English";
        Assert.Equal("OK", Localization.Get("ok"));
        Assert.Equal(new[] { "Chinese", "English" }, Localization.Languages);

        Assert.Equal("nowhere", Localization.Get("nowhere"));
        // The second lookup is there for the log check: a missing term is logged once, not once
        // per lookup.
        Assert.Equal("nowhere", Localization.Get("nowhere"));
        Assert.Single(Log.Recent, e => e.Message.Contains("'nowhere'"));
    }

    [Fact]
    public void A_localised_text_follows_a_change_of_language_while_shown_and_catches_up_when_shown_again()
    {
        using var host = WithTables(("Chinese", """{ "go": "开始" }"""), ("English", """{ "go": "Go" }"""));
        var obj = new SceneObject("label");
        var text = obj.AddComponent<Text>();
        var localize = obj.AddComponent<Localize>();
        localize.SetTerm("go");
        Assert.Equal("开始", text.text);

        int changes = 0;
        Localization.LanguageChanged += () => changes++;
        Localization.CurrentLanguage = "English";
        Assert.Equal("Go", text.text);
        // Setting the language that is already current raises no event, so the count stays at 1.
        Localization.CurrentLanguage = "English";
        Assert.Equal(1, changes);

        obj.SetActive(false);
        Localization.CurrentLanguage = "Chinese";
        // While its object is inactive the label keeps its old words; activating the object is
        // what brings it up to date.
        Assert.Equal("Go", text.text);
        obj.SetActive(true);
        Assert.Equal("开始", text.text);
    }

    [Fact]
    public void A_table_that_is_not_json_leaves_the_terms_showing_as_themselves()
    {
        using var host = WithTables(("Chinese", "{ not json"));
        Assert.Equal("ok", Localization.Get("ok"));
        // The broken table costs an error that names the file, while the lookup above still
        // answers with the term itself.
        Assert.Contains(Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("Chinese.json"));
    }

    [Fact]
    public void Listeners_hear_a_change_in_the_order_they_came_a_removed_one_no_more_and_showing_a_text_allocates_nothing()
    {
        using var host = WithTables(("Chinese", """{ "go": "开始" }"""), ("English", """{ "go": "Go" }"""));
        var heard = new List<string>();
        Action a = () => heard.Add("a"), b = () => heard.Add("b"), c = () => heard.Add("c");
        Localization.LanguageChanged += a;
        Localization.LanguageChanged += b;
        Localization.LanguageChanged += c;
        Localization.LanguageChanged += b;
        // The list is a, b, c, b at this point. Taking off the last b and then a leaves b, c; had
        // the first b gone instead, the change would be heard as c, b.
        Localization.LanguageChanged -= b; // the last one goes, as with a delegate
        Localization.LanguageChanged -= a;
        Localization.CurrentLanguage = "English";
        Assert.Equal(new[] { "b", "c" }, heard);

        // One that removes itself while the others are told: they all hear this change, it hears no later one.
        heard.Clear();
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        Action once = null!;
        once = () => { heard.Add("once"); Localization.LanguageChanged -= once; };
        // c is taken off and added again to stand behind once: a listener that follows one
        // removing itself must not be skipped.
        Localization.LanguageChanged -= c;
        Localization.LanguageChanged += once;
        Localization.LanguageChanged += c;
        Localization.CurrentLanguage = "Chinese";
        Localization.CurrentLanguage = "English";
        Assert.Equal(new[] { "b", "once", "c", "b", "c" }, heard);

        var obj = new SceneObject("label");
        obj.AddComponent<Text>();
        obj.AddComponent<Localize>().SetTerm("go");
        // One round of hiding and showing before the measurement keeps first-use allocations out
        // of the count.
        obj.SetActive(false);
        obj.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            obj.SetActive(false);
            obj.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After all those rounds the label must still be listening, and not merely be cheap to
        // show.
        Localization.CurrentLanguage = "Chinese";
        Assert.Equal("开始", obj.GetComponent<Text>()!.text);
    }
}
