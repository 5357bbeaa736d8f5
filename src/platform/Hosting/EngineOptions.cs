namespace BrickHaul.Platform;

/// <summary>How an engine is set up: seed, data folder, content folder and where log lines go.</summary>
public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;

    /// <summary>The player's data folder (preferences, analytics, screenshots); null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The folder with data/, templates/, sounds/ and fonts/; found next to the program when not set.</summary>
    public string? ContentDirectory { get; init; }

    public Action<string>? LogSink { get; init; }

    /// <summary>The data folder of the desktop game: $XDG_DATA_HOME/brick-haul, else ~/.local/share/brick-haul.</summary>
    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "brick-haul");
    }
}
