using System.Text.Json;

namespace Engine;

/// <summary>
/// The current language and the term tables. Each language has one table, assets/i18n/&lt;Language&gt;.json: a JSON
/// object from term to text (comments allowed). Tables are read when a language is first used. A term a table lacks
/// shows as the term itself, and is logged once, so a missing text is visible but never breaks a screen.
/// </summary>
public static class Localization
{
    public const string Chinese = "Chinese";
    public const string English = "English";

    private const string DefaultLanguage = Chinese;

    private static readonly Dictionary<string, Dictionary<string, string>> Tables = new();
    private static readonly HashSet<string> Reported = new();
    private static string _current = DefaultLanguage;

    /// <summary>
    /// Raised after the current language changed. Every localised text listens while it is shown, so texts come and go
    /// with every praise or popup: the listeners are kept in a list, which adding and removing one allocates nothing
    /// for (a delegate combined or taken apart is a new delegate each time). They are called in the order they were
    /// added; one added or removed while they are called takes effect from the next change.
    /// </summary>
    public static event Action LanguageChanged
    {
        add
        {
            if (value is not null) Listeners.Add(value);
        }
        remove
        {
            // As a delegate's removal does: its last occurrence goes.
            int at = value is null ? -1 : Listeners.LastIndexOf(value);
            if (at >= 0) Listeners.RemoveAt(at);
        }
    }

    private static readonly List<Action> Listeners = new();

    // The tables read from the files, by path, with what reading them wrote to the log: a world started over takes
    // them as read, and its log says what reading them said.
    private static readonly Dictionary<string, (Dictionary<string, string> table, List<(LogLevel level, string message)> said)> Read = new(StringComparer.Ordinal);

    static Localization()
    {
        StaticState.Register(() =>
        {
            Tables.Clear();
            Reported.Clear();
            _current = DefaultLanguage;
            Listeners.Clear();
        });
        StaticState.RegisterKept(() =>
        {
            lock (Read) Read.Clear();
        });
    }

    /// <summary>The folder of the term tables.</summary>
    public static string Folder => Path.Combine(App.AssetsDirectory, "i18n");

    /// <summary>The languages that have a table.</summary>
    public static IReadOnlyList<string> Languages =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList()
            : Array.Empty<string>();

    /// <summary>The language texts are shown in. Setting another one tells every localised text.</summary>
    public static string CurrentLanguage
    {
        get => _current;
        set
        {
            if (string.IsNullOrEmpty(value) || value == _current) return;
            _current = value;
            Table(value);
            try
            {
                foreach (var listener in Listeners.ToArray()) listener();
            }
            catch (Exception e) { Runtime.Report(e, null, "Localization.LanguageChanged"); }
        }
    }

    public static bool IsEnglish => _current == English;

    /// <summary>The text of a term in the current language.</summary>
    public static string Get(string term) => Get(term, _current);

    public static string Get(string term, string language)
    {
        if (TryGet(term, language, out var text)) return text;
        if (Reported.Add(language + "/" + term)) Log.Warning($"No {language} text for the term '{term}'.");
        return term;
    }

    public static bool TryGet(string term, string language, out string text)
    {
        if (Table(language).TryGetValue(term, out var found))
        {
            text = found;
            return true;
        }
        text = term;
        return false;
    }

    /// <summary>Every term of a language's table.</summary>
    public static IReadOnlyDictionary<string, string> Terms(string language) => Table(language);

    private static Dictionary<string, string> Table(string language)
    {
        if (Tables.TryGetValue(language, out var table)) return table;
        var path = Path.Combine(Folder, language + ".json");
        (Dictionary<string, string> table, List<(LogLevel level, string message)> said) read;
        lock (Read)
            if (!Read.TryGetValue(path, out read))
                Read[path] = read = ReadTable(language, path);
        foreach (var (level, message) in read.said) Log.Write(level, message);
        Tables[language] = read.table;
        return read.table;
    }

    private static (Dictionary<string, string>, List<(LogLevel, string)>) ReadTable(string language, string path)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var said = new List<(LogLevel, string)>();
        try
        {
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path),
                    new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) table[p.Name] = p.Value.GetString()!;
                    else said.Add((LogLevel.Warning, $"{path}: the term '{p.Name}' is not a text."));
            }
            else said.Add((LogLevel.Warning, $"There is no term table for {language} ({path})."));
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            said.Add((LogLevel.Error, $"The term table {path} cannot be read: {e.Message}"));
        }
        return (table, said);
    }
}

/// <summary>
/// A localised text: shows its <see cref="Term"/> in the current language on the <see cref="Text"/> of its object,
/// and follows every change of language while it is shown.
/// </summary>
public sealed class Localize : Component
{
    private string _term = "";
    private Text? _text;
    private Action? _handler;

    public string Term
    {
        get => _term;
        set => SetTerm(value);
    }

    public void SetTerm(string term)
    {
        _term = term ?? "";
        OnLocalize();
    }

    /// <summary>Writes the term's text into the text component now.</summary>
    public void OnLocalize()
    {
        _text ??= GetComponent<Text>();
        if (_text is null || _term.Length == 0) return;
        _text.text = Localization.Get(_term);
    }

    protected internal override void OnEnable()
    {
        _handler ??= OnLocalize;
        Localization.LanguageChanged += _handler;
        OnLocalize();
    }

    protected internal override void OnDisable()
    {
        if (_handler is not null) Localization.LanguageChanged -= _handler;
    }
}
