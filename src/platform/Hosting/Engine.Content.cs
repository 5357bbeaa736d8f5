namespace BrickHaul.Platform;

public sealed partial class Engine
{
    private ContentStore? _content;

    /// <summary>Data assets and templates, loaded by name from the content folder.</summary>
    public ContentStore Content => _content ??= new ContentStore(this);
}
