namespace Seram.Engine;

/// <summary>Finds the content folder (the one that holds scenes/): for the game, the tests, the benchmarks.</summary>
public static class ContentFolder
{
    /// <summary>The file that marks the repository's root.</summary>
    public const string RepositoryMarker = "Seram.slnx";

    /// <summary>The content folder beside the executable, else the nearest above the working folder, else above the executable.</summary>
    public static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (IsContent(beside)) return beside;
        return Above(Directory.GetCurrentDirectory(), repository: false)
               ?? Above(AppContext.BaseDirectory, repository: false)
               ?? beside;
    }

    /// <summary>The repository's own content folder, found upwards from the executable (tests and tools read the files as committed).</summary>
    public static string OfRepository() =>
        Above(AppContext.BaseDirectory, repository: true)
        ?? throw new DirectoryNotFoundException($"no {RepositoryMarker} with a content folder above {AppContext.BaseDirectory}");

    /// <summary>The repository's root folder, found upwards from the executable.</summary>
    public static string RepositoryRoot() => Path.GetDirectoryName(OfRepository())!;

    private static string? Above(string start, bool repository)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (IsContent(c) && (!repository || File.Exists(Path.Combine(d.FullName, RepositoryMarker)))) return c;
        }
        return null;
    }

    private static bool IsContent(string dir) => Directory.Exists(Path.Combine(dir, "scenes"));

    /// <summary>
    /// The scene a run starts in: the first scene file, by name, whose top level says <c>first: true</c>
    /// above its objects; null when none does. Files are read as the content is (regular files
    /// under the cap only, so a pipe of that name never holds the start up), but not parsed.
    /// </summary>
    public static string? FirstScene(string contentDir)
    {
        var dir = Path.Combine(contentDir, "scenes");
        if (!Directory.Exists(dir)) return null;
        foreach (var file in Directory.GetFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
        {
            string text;
            try { text = RegularFile.ReadAllText(file, ContentLibrary.MaxContentFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // An unreadable scene file is reported where it is loaded.
                continue;
            }
            if (SaysFirst(text)) return Path.GetFileNameWithoutExtension(file);
        }
        return null;
    }

    /// <summary>Whether a scene file's text says <c>first: true</c> (in the words its build takes for true) above its objects.</summary>
    internal static bool SaysFirst(string text)
    {
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            // Objects follow their key: a file says what it is of itself before them.
            if (line.StartsWith("objects:", StringComparison.Ordinal)) return false;
            int comment = line.IndexOf('#');
            var l = comment >= 0 ? line[..comment] : line;
            if (l.StartsWith("first:", StringComparison.Ordinal) && Content.Values.TryBool(l["first:".Length..].Trim().ToString(), out var first))
                return first;
        }
        return false;
    }
}
