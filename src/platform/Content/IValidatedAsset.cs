namespace BrickHaul.Platform;

/// <summary>A data asset with rules beyond its shape; the loader checks them once, right after reading it.</summary>
public interface IValidatedAsset
{
    /// <summary>Adds one line per broken rule, each saying where ("levels[3].collectors") and what is wrong.</summary>
    void Validate(List<string> problems);
}
