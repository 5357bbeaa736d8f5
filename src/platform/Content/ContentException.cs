namespace BrickHaul.Platform;

/// <summary>One problem in the content: the file, where in it, and the rule it breaks.</summary>
/// <param name="File">The file's full path.</param>
/// <param name="Rule">What is wrong, in words a content author can act on.</param>
/// <param name="Line">1-based line, or 0 when the problem has no single place in the text.</param>
/// <param name="Position">1-based byte position within the line.</param>
/// <param name="Place">Where in the asset's structure, such as "root/Roof/components[1].fields.Color".</param>
public sealed record ContentError(string File, string Rule, int Line = 0, int Position = 0, string? Place = null)
{
    public override string ToString()
    {
        string where = Line > 0 ? $"{File}, line {Line}, position {Position}" : File;
        return Place != null ? $"{where}, at {Place}: {Rule}" : $"{where}: {Rule}";
    }
}

/// <summary>Content that is missing, malformed or breaks a rule; the program stops before play with its message.</summary>
public sealed class ContentException : Exception
{
    public ContentException(ContentError error)
        : this(new[] { error })
    {
    }

    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        if (errors.Count == 0) throw new ArgumentException("A content exception needs at least one error.", nameof(errors));
        Errors = errors;
    }

    public IReadOnlyList<ContentError> Errors { get; }

    /// <summary>The first problem found.</summary>
    public ContentError Error => Errors[0];
}
