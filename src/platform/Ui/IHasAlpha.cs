namespace BrickHaul.Platform;

/// <summary>Something drawn with an opacity that tweens can fade: labels and images.</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}
