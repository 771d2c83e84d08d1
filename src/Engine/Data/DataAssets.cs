using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads the designer data folder. Each file is one asset named after the file; its class is the file's name too,
/// unless the file's "$class" member names another (so two assets of one class can live side by side).
/// JSON comments and trailing commas are allowed, so a file can explain its values.
/// </summary>
public static class DataAssets
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        Converters = { new ByteArrayAsNumbers() },
        TypeInfoResolver = JsonTypes.Resolver,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static Dictionary<string, Type>? _knownTypes;
    private static int _knownAssemblies;
    private static readonly HashSet<Assembly> Scanned = new();

    /// <summary>
    /// Every data asset class in the loaded assemblies, by short class name; where two share a name, the one in the
    /// assembly loaded first. Assemblies loaded since the last call are looked through then, and only they: the ones
    /// looked through before still hold the same classes, ahead of them in load order.
    /// </summary>
    public static Dictionary<string, Type> KnownTypes()
    {
        lock (Scanned)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (_knownTypes is not null && assemblies.Length == _knownAssemblies) return _knownTypes;
            // A new table each time: a caller may still hold the one handed out before.
            var types = _knownTypes is null
                ? new Dictionary<string, Type>(StringComparer.Ordinal)
                : new Dictionary<string, Type>(_knownTypes, StringComparer.Ordinal);
            foreach (var assembly in assemblies)
                if (Scanned.Add(assembly)) AddTypes(assembly, types);
            _knownAssemblies = assemblies.Length;
            return _knownTypes = types;
        }
    }

    private static void AddTypes(Assembly assembly, Dictionary<string, Type> types)
    {
        Type[] all;
        try { all = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { all = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in all)
            if (typeof(DataAsset).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
                types.TryAdd(t.Name, t);
    }

    /// <summary>
    /// Loads every *.json file of the folder, in name order. Throws <see cref="AssetLoadException"/> on the first bad one,
    /// and on a folder named like a data file, which would otherwise hide the file it stands in for.
    /// </summary>
    public static List<DataAsset> LoadFolder(string folder, IReadOnlyDictionary<string, Type>? types = null)
    {
        types ??= KnownTypes();
        var list = new List<DataAsset>();
        if (!Directory.Exists(folder)) return list;
        foreach (var directory in Directory.GetDirectories(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            throw new AssetLoadException(Path.GetFileName(directory), "(file)", "is a folder, not a data file");
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            list.Add(LoadFile(file, types));
        return list;
    }

    private static readonly Dictionary<string, List<DataAsset>> KeptFolders = new(StringComparer.Ordinal);

    static DataAssets() => StaticState.RegisterKept(() =>
    {
        lock (KeptFolders) KeptFolders.Clear();
    });

    /// <summary>
    /// The assets of the world's data folder: read by <see cref="LoadFolder"/> in a world a host started afresh, and
    /// the very same assets in the worlds it starts over after it (<see cref="StaticState.RegisterKept"/>), which read
    /// no file again. Designer data is never written while the game runs, so a world started over finds what a fresh
    /// one would read.
    /// </summary>
    public static List<DataAsset> LoadKept(string folder)
    {
        var key = Path.GetFullPath(folder);
        lock (KeptFolders)
        {
            if (!KeptFolders.TryGetValue(key, out var kept)) KeptFolders[key] = kept = LoadFolder(folder);
            return new List<DataAsset>(kept);
        }
    }

    public static DataAsset LoadFile(string path, IReadOnlyDictionary<string, Type> types)
    {
        var fileName = Path.GetFileName(path);
        var name = Path.GetFileNameWithoutExtension(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e) { throw new AssetLoadException(fileName, "(file)", e.Message); }
        var full = Path.GetFullPath(path);
        if (Checked.Find(full, text, name, types) is { } known) return Build(known.members, known.type, name, fileName);
        var asset = Parse(text, name, fileName, types, out var members);
        Checked.Keep(full, text, asset.GetType(), members);
        return asset;
    }

    /// <summary>
    /// Files that loaded without a problem, with their text and what it came to. A world starts by loading every data
    /// file, and a tool that starts one world after another (the auto-play tool, the tests) would check the same
    /// texts again each time: a file whose text is the very text checked before is only read into a new asset. The
    /// text is compared whole, so an edited file is always checked again.
    /// </summary>
    private static class Checked
    {
        private static readonly Dictionary<string, (string text, Type type, byte[] members)> Files = new(StringComparer.Ordinal);

        public static (Type type, byte[] members)? Find(string path, string text, string name, IReadOnlyDictionary<string, Type> types)
        {
            lock (Files)
            {
                if (!Files.TryGetValue(path, out var known) || !string.Equals(known.text, text, StringComparison.Ordinal)) return null;
                // The classes known now must still take the file as they did: the class it names, and no class
                // named after the file besides it.
                var className = known.type.Name;
                if (!types.TryGetValue(className, out var type) || type != known.type) return null;
                if (className != name && types.ContainsKey(name)) return null;
                return (known.type, known.members);
            }
        }

        public static void Keep(string path, string text, Type type, byte[] members)
        {
            lock (Files) Files[path] = (text, type, members);
        }
    }

    /// <summary>A fresh asset from members that passed every check before; its own checks run again.</summary>
    private static DataAsset Build(byte[] members, Type type, string name, string fileName)
    {
        var asset = (DataAsset)JsonSerializer.Deserialize(members, Options.GetTypeInfo(type))!;
        asset.Name = name;
        var problems = asset.Validate().ToList();
        if (problems.Count > 0) throw AssetLoadException.FromProblems(fileName, problems);
        return asset;
    }

    /// <summary>
    /// The path ("groups[3].row") of the first member written twice in its object, or null. A member name that is not
    /// valid Unicode (a lone surrogate) cannot be told apart from others: it stops the load naming its object.
    /// </summary>
    private static string? FirstDuplicate(JsonElement element, string path, string fileName)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var member in element.EnumerateObject())
                {
                    string name;
                    try { name = member.Name; }
                    catch (InvalidOperationException)
                    {
                        throw new AssetLoadException(fileName, path.Length == 0 ? "(root)" : path, "holds a member name that is not valid Unicode");
                    }
                    var shown = Shown(name);
                    var at = path.Length == 0 ? shown : $"{path}.{shown}";
                    if (!names.Add(name)) return at;
                    if (FirstDuplicate(member.Value, at, fileName) is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in element.EnumerateArray())
                    if (FirstDuplicate(item, $"{path}[{i++}]", fileName) is { } inner) return inner;
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// A member name as a path shows it: as it stands, or in quotes (JSON-escaped) where it would not be seen or read
    /// as one name: empty, blank or with spaces at its ends, holding a control character, or a character of the path.
    /// </summary>
    private static string Shown(string name)
    {
        bool plain = name.Length > 0 && !char.IsWhiteSpace(name[0]) && !char.IsWhiteSpace(name[^1])
                     && !name.Any(c => char.IsControl(c) || c is '.' or '[' or ']' or '"' or ':');
        return plain ? name : $"\"{JsonEncodedText.Encode(name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping)}\"";
    }

    public static DataAsset Parse(string text, string name, string fileName, IReadOnlyDictionary<string, Type> types)
        => Parse(text, name, fileName, types, out _);

    /// <summary>Reads and checks one asset; <paramref name="members"/> are its members as read, in compact JSON.</summary>
    private static DataAsset Parse(string text, string name, string fileName, IReadOnlyDictionary<string, Type> types, out byte[] members)
    {
        JsonObject root;
        try
        {
            // Which of two values of a member was meant cannot be told, and JSON objects cannot hold both.
            using (var doc = JsonDocument.Parse(text, DocumentOptions))
                if (FirstDuplicate(doc.RootElement, "", fileName) is { } twice)
                    throw new AssetLoadException(fileName, twice, "is written twice; write each member once");
            root = JsonNode.Parse(text, documentOptions: DocumentOptions) as JsonObject
                   ?? throw new AssetLoadException(fileName, "(root)", "the file must hold one JSON object");
        }
        catch (JsonException e)
        {
            throw new AssetLoadException(fileName, $"line {e.LineNumber + 1}", $"not valid JSON: {e.Message}");
        }

        var className = name;
        if (root.TryGetPropertyValue("$class", out var cls))
        {
            className = cls is JsonValue value && value.GetValueKind() == JsonValueKind.String && LenientJson.TryText(value, out var named) ? named : "";
            root.Remove("$class");
        }
        if (!types.TryGetValue(className, out var type))
            throw new AssetLoadException(fileName, "$class", $"no data asset class is named '{className}'");
        // The game finds an asset by its class and a name that defaults to the class's; a file named after one class
        // holding another would leave the first class's asset missing.
        if (className != name && types.ContainsKey(name))
            throw new AssetLoadException(fileName, "$class",
                $"names the class '{className}', but the file is named after the class '{name}'; a file of another class needs a name of its own");

        DataAsset asset;
        try
        {
            asset = (DataAsset?)root.Deserialize(Options.GetTypeInfo(type))
                    ?? throw new AssetLoadException(fileName, "(root)", "the file holds no asset");
        }
        catch (JsonException e)
        {
            throw new AssetLoadException(fileName, string.IsNullOrEmpty(e.Path) ? "(root)" : e.Path, e.Message);
        }
        catch (InvalidOperationException e)
        {
            throw new AssetLoadException(fileName, "(root)", e.Message);
        }
        asset.Name = name;
        // Members first: an asset's own checks may rely on its lists and objects being there.
        var problems = AssetMembers.Problems(asset, root, Options);
        if (problems.Count == 0) problems = asset.Validate().ToList();
        if (problems.Count > 0) throw AssetLoadException.FromProblems(fileName, problems);
        members = JsonSerializer.SerializeToUtf8Bytes(root, Options.GetTypeInfo(typeof(JsonObject)));
        return asset;
    }
}

/// <summary>Cell masks and other byte lists are written as arrays of numbers, the way a designer reads them.</summary>
public sealed class ByteArrayAsNumbers : System.Text.Json.Serialization.JsonConverter<byte[]>
{
    public override byte[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType == JsonTokenType.String) return reader.GetBytesFromBase64();
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array of numbers 0 to 255");
        var list = new List<byte>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetByte(out var b))
                throw new JsonException("expected an array of numbers 0 to 255");
            list.Add(b);
        }
        return list.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, byte[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var b in value) writer.WriteNumberValue(b);
        writer.WriteEndArray();
    }
}
