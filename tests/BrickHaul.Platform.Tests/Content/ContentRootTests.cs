/*
 * Tests how ContentStore.FindRoot picks the content folder, using a small directory tree built for
 * each case. A given folder wins, then one beside the program, then one found by walking up from
 * it; failing all that, a ContentException is thrown.
 */
namespace BrickHaul.Platform.Tests.Content;

public sealed class ContentRootTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brickhaul-root-" + Guid.NewGuid().ToString("N"));

    public ContentRootTests()
    {
        // repo/content/data, repo/src/app/bin/net10.0 (a program inside the tree), shipped/content/data beside a program
        Directory.CreateDirectory(Path.Combine(_dir, "repo", "content", "data"));
        Directory.CreateDirectory(Path.Combine(_dir, "repo", "src", "app", "bin", "net10.0"));
        Directory.CreateDirectory(Path.Combine(_dir, "shipped", "content", "data"));
        Directory.CreateDirectory(Path.Combine(_dir, "lonely", "bin"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(null, "shipped", "shipped/content")]
    [InlineData(null, "repo/src/app/bin/net10.0", "repo/content")]
    [InlineData("repo/content", "shipped", "repo/content")]
    public void The_content_folder_is_the_option_else_beside_the_program_else_up_the_tree(string? configured, string program, string expected)
    {
        string found = ContentStore.FindRoot(configured == null ? null : Path.Combine(_dir, configured), Path.Combine(_dir, program));
        Assert.Equal(Path.Combine(_dir, expected), found);
    }

    [Theory]
    [InlineData("nowhere", "shipped", "the content folder given does not exist")]
    [InlineData(null, "lonely/bin", "content folder not found: expected content/data next to the program")]
    public void A_missing_content_folder_is_a_content_error(string? configured, string program, string rule)
    {
        var e = Assert.Throws<ContentException>(() =>
            ContentStore.FindRoot(configured == null ? null : Path.Combine(_dir, configured), Path.Combine(_dir, program)));
        Assert.StartsWith(rule, e.Error.Rule);
    }

    [Fact]
    public void The_running_program_finds_the_game_content()
    {
        using var engine = new Engine();
        // Looking for a known game file shows that the folder found is the real content, not just
        // any folder of that name.
        Assert.True(File.Exists(Path.Combine(engine.Content.RootDirectory, "data", "PlayerData.json")));
    }
}
