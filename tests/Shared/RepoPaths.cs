namespace TestSupport;

/// <summary>
/// Folders of the repository, found from the test binary: the test project copies no assets, so tests that read the
/// shipped data go to the source tree itself.
/// </summary>
internal static class RepoPaths
{
    private static readonly Lazy<string> RootPath = new(FindRoot);

    /// <summary>The folder holding Brickwell.sln.</summary>
    public static string Root => RootPath.Value;

    /// <summary>The shipped assets folder (its data/ holds the designer data files).</summary>
    public static string Assets => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brickwell.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No folder above {AppContext.BaseDirectory} holds Brickwell.sln.");
    }
}
