// The template model the generator builds: vectors, components and nodes, and a template made of them.

sealed record V(float X, float Y, float Z)
{
    public static V operator +(V a, V b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static readonly V Zero = new(0, 0, 0);
    public static readonly V One = new(1, 1, 1);
}

sealed class Comp(string type, params (string Key, object Value)[] fields)
{
    public string Type { get; } = type;
    public (string Key, object Value)[] Fields { get; } = fields;
}

sealed class N(string name)
{
    public string Name = name;
    public string Tag = "Untagged";
    public bool Active = true;
    public V Pos = V.Zero;
    public V Rot = V.Zero;
    public V Scale = V.One;
    public List<Comp> Comps = new();
    public List<N> Children = new();

    /// <summary>Pieces along x, y and z that the part is cut into when its building is finished.</summary>
    public (int X, int Y, int Z) Split = (1, 1, 1);

    /// <summary>A face detail (a window, a door) drawn on the parts it lies on, not a part of its own.</summary>
    public bool Decal;

    /// <summary>
    /// The floor over a wall, drawn and held on the wall's top pieces: a band in the slab's colour, standing
    /// out by half the overhang on the side <c>Out</c> points to (and at the wall's ends when <c>Ends</c>).
    /// </summary>
    public (string Colour, float Height, float Overhang, V Out, bool Ends)? Band;

    public N Add(N child)
    {
        Children.Add(child);
        return child;
    }
}

/// <summary>A template; <paramref name="Faces"/> are the face details as drawn before they were cut onto the parts.</summary>
sealed record Template(string Name, N Root, IReadOnlyList<N>? Faces = null);
