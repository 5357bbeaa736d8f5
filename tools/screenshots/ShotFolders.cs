// The folders every screenshot script works with, pulled in by each script's #:include.

/// <summary>
/// Where a screenshot script reads the game's content and writes its pictures, and a data folder of its own
/// for each picture, so the machine's own progress is left alone.
/// </summary>
static class ShotFolders
{
    /// <summary>The repository the script is run in, found from the working folder up.</summary>
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    /// <summary>docs/, or the folder BRICKHAUL_SHOTS names, to look at the pictures before keeping them.</summary>
    public static string Pictures => Environment.GetEnvironmentVariable("BRICKHAUL_SHOTS") ?? Path.Combine(Root, "docs");

    /// <summary>Runs <paramref name="run"/> with a fresh data folder and deletes the folder after.</summary>
    public static int WithFreshData(Func<string, int> run)
    {
        string data = Directory.CreateTempSubdirectory("bh-shots-").FullName;
        try
        {
            return run(data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static string FindRoot()
    {
        for (string? d = Directory.GetCurrentDirectory(); d != null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "BrickHaul.slnx"))) return d;
        }
        throw new Exception("Run from inside the repository.");
    }
}
