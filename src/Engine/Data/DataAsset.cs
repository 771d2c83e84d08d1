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
}
