namespace Engine;

/// <summary>
/// Designer data: a plain object of public fields, read from assets/data/&lt;Name&gt;.json and never written at run time.
/// A subclass reports what makes its content unusable through <see cref="Validate"/>; a problem stops start-up.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Problems with the content, each naming the entry it is about. None means the asset is usable.</summary>
    public virtual IEnumerable<string> Validate() => Array.Empty<string>();
}

/// <summary>A data asset file that cannot be used: names the file and the entry.</summary>
public sealed class AssetLoadException(string file, string entry, string problem)
    : Exception($"{file}: {entry}: {problem}")
{
    public string File { get; } = file;
    public string Entry { get; } = entry;
    public string Problem { get; } = problem;

    /// <summary>
    /// The problems of one file, each written "entry: what is wrong": the first names the entry, and the others
    /// follow it in the text.
    /// </summary>
    public static AssetLoadException FromProblems(string file, IReadOnlyList<string> problems)
    {
        var first = problems[0];
        int colon = first.IndexOf(':');
        string entry = colon < 0 ? "(root)" : first[..colon];
        string problem = colon < 0 ? first : first[(colon + 1)..].TrimStart();
        if (problems.Count > 1) problem += "; " + string.Join("; ", problems.Skip(1));
        return new AssetLoadException(file, entry, problem);
    }
}
