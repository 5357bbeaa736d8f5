/*
 * Builds a temporary content folder, an engine rooted in it and a host to step that engine, for
 * tests that write JSON and load it back.
 */
namespace BrickHaul.Platform.Tests.Content;

/// <summary>A throwaway content folder with an engine that reads from it.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "brickhaul-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        Engine = new Engine(new EngineOptions { ContentDirectory = Root });
        // Lets templates name components defined in this test assembly, such as TemplateProbe.
        Engine.Content.Components.RegisterAssembly(typeof(ContentFolder).Assembly);
        // An empty scene gives instantiated objects somewhere to go and starts with no roots of
        // its own.
        Engine.Scenes.Register(0, "Test", static _ => { });
        Engine.Scenes.LoadNow(0);
        Host = new HeadlessHost(Engine, 0.02f);
    }

    public string Root { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public ContentStore Content => Engine.Content;

    public string Template(string name, string json) => Write("templates", name, json);
    public string Data(string name, string json) => Write("data", name, json);

    private string Write(string folder, string name, string json)
    {
        string path = Path.Combine(Root, folder, name + ".json");
        // Names may contain folders, as in "Buildings/House".
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Fixed line endings keep the expected lines and positions the same however the source was
        // checked out.
        File.WriteAllText(path, json.ReplaceLineEndings("\n"));
        return path;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
