using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Audio;

/// <summary>One row of the sound table: the variants of an effect, its volume and whether it may overlap itself.</summary>
public record struct SoundEffect
{
    public SoundType Type;

    /// <summary>The variants, as paths under content/; one is picked at random on every play. A file that failed to load is null here.</summary>
    public AudioClip?[]? Clip;

    /// <summary>Nominal volume, 0 to 1; each play spreads it by ±20 %.</summary>
    public float Volume;

    /// <summary>Not started again while any of its clips is still lent out.</summary>
    public bool playUnique;
}
