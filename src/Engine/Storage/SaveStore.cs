using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// The save-game store: one JSON file per key under save/ in the data folder, holding a record's public fields.
/// Writes are atomic, and can be handed to a background writer so the frame does not wait for the disk.
/// Reading is forgiving where it can be and careful where it cannot:
/// <list type="bullet">
/// <item>a file that is not a record at all (not JSON, cut short, larger than <see cref="MaxRecordBytes"/>) is moved
/// aside, logged, and treated as absent;</item>
/// <item>a record with some bad fields keeps its sound ones; the bad ones take their defaults and the file is moved
/// aside as well, so nothing of it is lost;</item>
/// <item>a file that cannot be read at all (no permission, a folder in its place) is left as it is and never written
/// over in this run: the record starts from its defaults and its stores fail, which is reported.</item>
/// </list>
/// </summary>
public static partial class SaveStore
{
    /// <summary>Only public instance fields are a record's content; properties are not stored.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = JsonTypes.Resolver.WithAddedModifier(FieldsOnly),
    };

    /// <summary>
    /// The largest file read as a record. The game's records are a few kilobytes; anything far larger is not one of
    /// them (a file filled by accident, a link to an endless device) and is not read into memory.
    /// </summary>
    public const int MaxRecordBytes = 1 << 20;

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        if (info.Type.IsValueType && info.Type.IsGenericType && info.Type.FullName!.StartsWith("System.ValueTuple", StringComparison.Ordinal))
            return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
    }

    public static string Folder => Path.Combine(App.DataDirectory, "save");

    private static readonly Dictionary<string, string> Damage = new();

    static SaveStore()
    {
        StaticState.Register(Damage.Clear);
        // A tool that ends while the writer is still busy must not lose what it handed over.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForAll();
    }

    /// <summary>
    /// What was wrong with the key's file when it was last found damaged (the file was then moved aside) or could not
    /// be read in this run, for screens that tell the player why; null when it never was.
    /// </summary>
    public static string? DamageOf(string key) => Damage.GetValueOrDefault(key);

    private static string PathOf(string key)
    {
        StoreKey.Check(key);
        return Path.Combine(Folder, key + ".json");
    }

    /// <summary>True when something stands where the key's file goes (a record, or something in its way).</summary>
    public static bool Exists(string key)
    {
        var path = PathOf(key);
        return File.Exists(path) || Directory.Exists(path);
    }

    // ----- reading -----

    /// <summary>The stored record, or null when there is none or it cannot be read.</summary>
    public static T? Load<T>(string key) where T : class => TryLoad<T>(key, out var value) ? value : null;

    public static bool TryLoad<T>(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        var path = PathOf(key);
        RemoveLeftovers(key);
        if (Directory.Exists(path))
        {
            Unreadable(key, "a folder stands where the file should be");
            return false;
        }
        if (!File.Exists(path)) return false;

        byte[]? bytes;
        try { bytes = AtomicFile.ReadAtMost(path, MaxRecordBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unreadable(key, Reason(e));
            return false;
        }

        string damage;
        var badFields = new List<string>();
        if (bytes is null) damage = $"it is larger than {MaxRecordBytes / 1024} KiB";
        else if (TryRead(bytes, out value, badFields, out damage))
        {
            if (badFields.Count == 0) return true;
            damage = "bad fields: " + string.Join("; ", badFields);
            NoteDamage(key, damage, MoveAside(key, path, $"{damage}; the other fields are kept"));
            return true;
        }
        value = null;
        NoteDamage(key, damage, MoveAside(key, path, $"{damage}; starting from defaults"));
        return false;
    }

    /// <summary>
    /// Reads a record field by field over its defaults. False (with the reason) when the text is not a JSON object;
    /// otherwise true, with the fields (and list entries) that could not be read in <paramref name="badFields"/>.
    /// </summary>
    private static bool TryRead<T>(byte[] bytes, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? value,
        List<string> badFields, out string damage) where T : class
    {
        value = null;
        damage = "";
        ReadOnlyMemory<byte> json = bytes;
        // A byte-order mark is what some editors put before UTF-8 text; it is not part of the record.
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e)
        {
            damage = e.Message;
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                damage = "it holds no record";
                return false;
            }
            var info = Options.GetTypeInfo(typeof(T));
            value = (T)JsonSerializer.Deserialize("{}"u8, info)!;
            // A member written twice is read as its last value, as JSON readers do, but the file is damage all the same:
            // it is moved aside, so the value not read is not lost.
            var members = new Dictionary<string, (JsonElement last, int count)>(StringComparer.Ordinal);
            foreach (var field in info.Properties) members[field.Name] = (default, 0);
            int badNames = 0;
            foreach (var property in root.EnumerateObject())
            {
                // A name that is not valid Unicode (a lone surrogate) names no field, but it is damage all the same.
                if (!ReadableName(property))
                {
                    badNames++;
                    continue;
                }
                foreach (var field in info.Properties)
                    if (property.NameEquals(field.Name))
                    {
                        members[field.Name] = (property.Value, members[field.Name].count + 1);
                        break;
                    }
            }
            if (badNames > 0) badFields.Add($"{badNames} member name(s) that are not valid Unicode");
            foreach (var field in info.Properties)
            {
                var (member, count) = members[field.Name];
                if (count > 1) badFields.Add($"{field.Name} (written {count} times; the last is read)");
                // A missing member keeps its default, and so does null: lists written as null read as their defaults.
                if (field.Set is null || count == 0 || member.ValueKind == JsonValueKind.Null) continue;
                if (TryValue(member, field.PropertyType, out var read)) field.Set(value, read);
                else if (TryListEntries(member, field.PropertyType, out var list, out int bad))
                {
                    field.Set(value, list);
                    badFields.Add($"{field.Name} ({bad} of {member.GetArrayLength()} entries)");
                }
                else badFields.Add(field.Name);
            }
            return true;
        }
    }

    private static bool ReadableName(JsonProperty property)
    {
        try
        {
            _ = property.Name;
            return true;
        }
        catch (InvalidOperationException) { return false; }
    }

    private static bool TryValue(JsonElement member, Type type, out object? value)
    {
        try
        {
            value = member.Deserialize(Options.GetTypeInfo(type));
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>A list some of whose entries are bad keeps the good ones.</summary>
    private static bool TryListEntries(JsonElement member, Type type, out object? list, out int bad)
    {
        list = null;
        bad = 0;
        if (member.ValueKind != JsonValueKind.Array || !type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>)) return false;
        var entryType = type.GetGenericArguments()[0];
        var entries = (System.Collections.IList)Options.GetTypeInfo(type).CreateObject!();
        foreach (var entry in member.EnumerateArray())
        {
            if (TryValue(entry, entryType, out var read)) entries.Add(read);
            else bad++;
        }
        list = entries;
        return true;
    }

    private static void NoteDamage(string key, string damage, string? aside)
        => Damage[key] = aside is null ? $"{damage}; it could not be moved aside" : $"{damage}; moved to '{aside}'";

    /// <summary>Moves a damaged file aside and says so; the name it now has, or null when it could not be moved.</summary>
    private static string? MoveAside(string key, string path, string what)
    {
        try
        {
            var aside = Path.GetFileName(AtomicFile.MoveAside(path));
            Log.Warning($"Save '{key}' is damaged ({what}); moved to '{aside}'.");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is, it must not be written over either.
            Unreadable(key, $"it is damaged ({what}) and could not be moved aside: {Reason(e)}");
            return null;
        }
    }

    private static void Unreadable(string key, string reason)
    {
        Damage[key] = $"{reason}; it is left as it is";
        var state = StateOf(key);
        lock (state.WriteGate) state.unreadable = reason;
        Log.Error($"Save '{key}' could not be read ({reason}); it is left as it is and the game starts from defaults without storing over it.");
        NoteFailure($"the stored {key} could not be read ({reason})");
    }

    /// <summary>
    /// A store cut short (the process killed between writing its temporary file and renaming it) leaves that file
    /// behind while the record itself stays whole; records are read when the game starts, so that is when the
    /// leftovers go.
    /// </summary>
    private static void RemoveLeftovers(string key)
    {
        if (!Directory.Exists(Folder)) return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(Folder, $".{key}.json.*.tmp")) File.Delete(leftover);
        }
        catch (IOException e) { Log.Warning($"Leftovers of an interrupted store of '{key}' could not be removed: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Warning($"Leftovers of an interrupted store of '{key}' could not be removed: {e.Message}"); }
    }

    // ----- writing -----

    /// <summary>What the store knows of one key in this run.</summary>
    private sealed class KeyState(string key, string folder, bool durable) : IThreadPoolWorkItem
    {
        public readonly string Key = key;
        public readonly string Folder = folder;
        // Whether its world's writes wait for the disk, kept for the writer that may finish after the world is gone.
        public readonly bool Durable = durable;
        public readonly string Path = System.IO.Path.Combine(folder, key + ".json");
        // Two locks, so that handing a store to the writer never waits for the disk: Gate guards the queue,
        // WriteGate the writing and what it leaves behind.
        public readonly object Gate = new();
        public readonly object WriteGate = new();
        public long queued;        // the newest store asked for
        public long attempted;     // the newest store written or tried
        public bool writing;       // the writer is running and will take next before it stops
        public TaskCompletionSource? stopped; // made only for someone who waits for the running writer
        public PendingStore? next; // the newest background store not yet taken by the writer
        public string? unreadable; // why the stored file could not be read, if it could not
        public string? failure;    // why the latest attempt failed, if it did
        public int failedAttempts;
        public bool folderSeen;    // the folder was there, or made, when the key was first written

        /// <summary>The writer's turn on the thread pool: it writes until no store is left.</summary>
        public void Execute() => Drain(this);

        /// <summary>Done once the writer has nothing left to write (at once when it is not running). Under Gate.</summary>
        public Task Idle()
        {
            if (!writing) return Task.CompletedTask;
            return (stopped ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    /// <summary>
    /// A store handed to the writer: its bytes, or a copy of the record that the writer serialises and then gives
    /// back through <c>release</c> (also when a newer store overtakes it first), so the owner can fill it again.
    /// </summary>
    private readonly record struct PendingStore(long Seq, byte[]? Bytes, object? Copy, Action<object>? Release)
    {
        public void Let() { if (Copy is not null) Release?.Invoke(Copy); }
    }

    private static readonly ConcurrentDictionary<string, KeyState> States = new();
    private static volatile string? _firstFailure;

    private static KeyState StateOf(string key) => States.TryGetValue(key, out var state) ? state : NewState(key);

    private static KeyState NewState(string key)
    {
        StoreKey.Check(key);
        return States.GetOrAdd(key, k => new KeyState(k, Folder, AtomicFile.FlushToDisk));
    }

    /// <summary>Stores a record now; the caller waits for the disk.</summary>
    public static void Save<T>(string key, T record) where T : class
    {
        var path = PathOf(key);
        var bytes = Serialize(record);
        var state = StateOf(key);
        long seq;
        lock (state.Gate) seq = ++state.queued;
        Write(key, path, bytes, seq, state);
    }

    /// <summary>
    /// Stores a record without waiting for the disk: it is written as it is now (serialised at once), by a writer
    /// that keeps the order of the stores of each key and skips any overtaken by a newer one before it was taken.
    /// </summary>
    public static void SaveInBackground<T>(string key, T record) where T : class
    {
        var state = StateOf(key);
        Enqueue(state, Serialize(record), null, null);
    }

    /// <summary>
    /// Like <see cref="SaveInBackground{T}"/> for a copy of a record that no one changes while the writer has it: the
    /// writer serialises it too, so the caller's frame pays for the copy alone. Once the writer is done with the copy
    /// (written, failed, or overtaken by a newer store before it was taken) it hands it to <paramref name="release"/>,
    /// on whichever thread that happens, so that the caller can fill the same copy for a later store.
    /// </summary>
    public static void SaveCopyInBackground<T>(string key, T copy, Action<object>? release = null) where T : class
    {
        var state = StateOf(key);
        Enqueue(state, null, copy, release);
    }

    private static readonly JsonSerializerOptions Compact = new(Options) { WriteIndented = false };

    /// <summary>
    /// A record's bytes: indented, unless that makes them larger than a record is read (a long list takes a line an
    /// entry), when they are written compact. Bytes that are too large even so are refused when written.
    /// </summary>
    private static byte[] Serialize(object record)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(record, Options.GetTypeInfo(record.GetType()));
        return bytes.Length <= MaxRecordBytes ? bytes : JsonSerializer.SerializeToUtf8Bytes(record, Compact.GetTypeInfo(record.GetType()));
    }

    /// <summary>
    /// Hands a store to the key's writer. The writer takes one store at a time, the newest handed over: a store that a
    /// newer one replaces before the writer took it is never serialised or written, and costs nothing but the
    /// handing over. The newest store is always written, so a kill loses no more than before.
    /// </summary>
    private static void Enqueue(KeyState state, byte[]? bytes, object? copy, Action<object>? release)
    {
        PendingStore? overtaken;
        lock (state.Gate)
        {
            overtaken = state.next;
            state.next = new PendingStore(++state.queued, bytes, copy, release);
            if (!state.writing)
            {
                state.writing = true;
                // The state is its own work item: starting the writer makes no task or closure.
                ThreadPool.UnsafeQueueUserWorkItem(state, preferLocal: false);
            }
        }
        overtaken?.Let();
    }

    private static void Drain(KeyState state)
    {
        string key = state.Key;
        while (true)
        {
            PendingStore store;
            bool overtaken;
            lock (state.Gate)
            {
                if (state.next is not { } next)
                {
                    state.writing = false;
                    state.stopped?.TrySetResult();
                    state.stopped = null;
                    return;
                }
                store = next;
                state.next = null;
                // A store made since at once (Save) carries this one's content too.
                overtaken = state.queued > store.Seq;
            }
            if (overtaken)
            {
                store.Let();
                continue;
            }
            try
            {
                byte[] bytes;
                try { bytes = store.Bytes ?? Serialize(store.Copy!); }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    lock (state.WriteGate) Failed(key, state, $"it could not be written as JSON: {e.Message}");
                    continue;
                }
                finally { store.Let(); }
                Write(key, state.Path, bytes, store.Seq, state);
            }
            catch (Exception e)
            {
                // Whatever went wrong with this store, the writer stays to take the next one.
                lock (state.WriteGate) Failed(key, state, e.Message);
            }
        }
    }

    // Work of worlds that are gone (a last store, the removal of a temporary folder) with the data folder it is in:
    // waited for only by a new world on the same folder, and when the process exits.
    private static readonly List<(string folder, Task done)> Lingering = new();

    /// <summary>
    /// For a world whose data folder goes with it: drops the stores still waiting for the background writer and
    /// removes the folder once the store being written is done, without waiting for that here.
    /// </summary>
    public static void DiscardAndRemove(string dataDirectory)
    {
        var tails = new List<Task>();
        foreach (var state in States.Values)
        {
            PendingStore? dropped;
            lock (state.Gate)
            {
                state.queued = Math.Max(state.queued, long.MaxValue / 2); // ahead of every store queued
                dropped = state.next;
                state.next = null;
                tails.Add(state.Idle());
            }
            dropped?.Let();
        }
        States.Clear();
        var written = Task.WhenAll(tails);
        if (written.IsCompleted) RemoveFolder(dataDirectory);
        else lock (Lingering) Lingering.Add((dataDirectory, written.ContinueWith(_ => RemoveFolder(dataDirectory), TaskScheduler.Default)));
    }

    private static void RemoveFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Waits for every store and every folder removal of this world and of the worlds before it.</summary>
    public static void WaitForAll()
    {
        WaitForWrites();
        Task[] lingering;
        lock (Lingering) lingering = Lingering.Select(l => l.done).ToArray();
        Task.WaitAll(lingering, TimeSpan.FromSeconds(30));
    }

    private static bool Within(string path, string folder)
    {
        var a = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);
        var b = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        return a == b || a.StartsWith(b + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Waits until every store handed to the background writer is on the disk (or has failed).</summary>
    public static void WaitForWrites()
    {
        foreach (var state in States.Values)
        {
            Task tail;
            lock (state.Gate) tail = state.Idle();
            tail.Wait();
        }
    }

    private static void Write(string key, string path, byte[] bytes, long seq, KeyState state)
    {
        lock (state.WriteGate)
        {
            if (seq <= state.attempted) return; // a newer store got to the disk first
            state.attempted = seq;
            if (state.unreadable is not null)
            {
                Failed(key, state, $"the stored {key} could not be read ({state.unreadable}) and is not written over");
                return;
            }
            // The next launch would not read it, and would start this record from its defaults.
            if (bytes.Length > MaxRecordBytes)
            {
                Failed(key, state, $"the record is larger than {MaxRecordBytes / 1024} KiB, more than is read back; the stored one is kept");
                return;
            }
            try
            {
                // A key's first store makes the folder when it is not there (a new data folder has none yet), so that
                // the write does not fail first; one removed later is made again by the write itself.
                if (!state.folderSeen)
                {
                    if (!Directory.Exists(state.Folder) && !File.Exists(state.Folder)) Directory.CreateDirectory(state.Folder);
                    state.folderSeen = true;
                }
                AtomicFile.WriteAllBytes(path, bytes, state.Durable);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Failed(key, state, Reason(e));
                return;
            }
            if (state.failure is not null)
                Log.Info($"Save '{key}' is stored again after {state.failedAttempts} failed store(s).");
            state.failure = null;
            state.failedAttempts = 0;
        }
    }

    // Called while writing. The first failure of a key is logged; its repeats are only counted.
    private static void Failed(string key, KeyState state, string reason)
    {
        state.failedAttempts++;
        if (state.failure is null) Log.Error($"Save '{key}' could not be written: {reason}");
        state.failure = reason;
        NoteFailure(reason);
    }

    private static void NoteFailure(string reason) => Interlocked.CompareExchange(ref _firstFailure, reason, null);

    /// <summary>Why the first store of this run failed (or a record could not be read); null while all is well.</summary>
    public static string? FirstFailure => _firstFailure;

    /// <summary>The keys whose latest store failed, so that what they hold now is not on the disk.</summary>
    public static IReadOnlyList<string> Unsaved
    {
        get
        {
            WaitForWrites();
            var keys = new List<string>();
            foreach (var (key, state) in States)
                lock (state.WriteGate)
                    if (state.failure is not null) keys.Add(key);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    /// <summary>The latest failure of a key, if its latest store failed.</summary>
    public static string? FailureOf(string key)
    {
        if (!States.TryGetValue(key, out var state)) return null;
        lock (state.WriteGate) return state.failure;
    }

    /// <summary>A short reason for the player and the log: the system's message without the paths it names.</summary>
    public static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        var text = QuotedPath().Replace(e.Message, "");
        return text.Trim().TrimEnd('.', ' ', ':');
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\s*'[^']*'")]
    private static partial System.Text.RegularExpressions.Regex QuotedPath();

    /// <summary>
    /// A new world forgets the last one's stores. Those into its own data folder are waited for (it reads what they
    /// wrote); those into other folders finish on their own.
    /// </summary>
    internal static void Reset(string dataDirectory)
    {
        lock (Lingering)
        {
            foreach (var state in States.Values)
            {
                Task tail;
                lock (state.Gate) tail = state.Idle();
                Lingering.Add((state.Folder, tail));
            }
            foreach (var (folder, done) in Lingering)
                if (Within(folder, dataDirectory) || Within(dataDirectory, folder)) done.Wait();
            Lingering.RemoveAll(l => l.done.IsCompleted);
        }
        States.Clear();
        _firstFailure = null;
    }

    public static void Delete(string key)
    {
        var path = PathOf(key);
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Save '{key}' could not be deleted: {e.Message}"); }
    }
}
