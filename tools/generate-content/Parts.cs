// Parts: every part of a building or prop is one node with a mesh and a collider.

static class P
{
    public static N Box(string name, V centre, V size, string colour)
    {
        var n = new N(name) { Pos = centre, Scale = size };
        n.Comps.Add(new Comp("MeshRenderer", ("Shape", "Box"), ("Color", colour)));
        n.Comps.Add(new Comp("BoxCollider", ("Center", V.Zero), ("Size", V.One)));
        return n;
    }

    /// <summary>A ramp: full height on the side it faces away from, sloping down towards <paramref name="downTowards"/>.</summary>
    public static N Wedge(string name, V centre, V size, string colour, char downTowards)
    {
        // The unit wedge is full height at −Z and slopes down to +Z.
        V rot = downTowards switch
        {
            '+' => V.Zero,                 // down towards +Z
            '-' => new V(0, 180, 0),       // down towards −Z
            'r' => new V(0, 90, 0),        // down towards +X
            'l' => new V(0, 270, 0),       // down towards −X
            _ => throw new ArgumentException("direction"),
        };
        // Rotating by 90° swaps the footprint's axes, so the scale is given in the wedge's own frame.
        V scale = downTowards is 'r' or 'l' ? new V(size.Z, size.Y, size.X) : size;
        var n = new N(name) { Pos = centre, Rot = rot, Scale = scale };
        n.Comps.Add(new Comp("MeshRenderer", ("Shape", "Wedge"), ("Color", colour)));
        n.Comps.Add(new Comp("MeshCollider"));
        return n;
    }

    /// <summary>An upright round piece (cylinder, sphere, cone) with a convex hull collider.</summary>
    public static N Round(string name, string shape, V centre, V size, string colour, V? rot = null)
    {
        var n = new N(name) { Pos = centre, Scale = size, Rot = rot ?? V.Zero };
        n.Comps.Add(new Comp("MeshRenderer", ("Shape", shape), ("Color", colour)));
        n.Comps.Add(new Comp("MeshCollider"));
        return n;
    }

    /// <summary>A mesh without a collider, for models that a single body collider covers.</summary>
    public static N Look(string name, string shape, V centre, V size, string colour, V? rot = null)
    {
        var n = new N(name) { Pos = centre, Scale = size, Rot = rot ?? V.Zero };
        n.Comps.Add(new Comp("MeshRenderer", ("Shape", shape), ("Color", colour)));
        return n;
    }

    public static N Anchor(string name, V pos) => new(name) { Pos = pos };

    /// <summary>A mesh whose colour is set in play in linear light (the brick colours), not as it shows on screen.</summary>
    public static N LinearLook(string name, string shape, V centre, V size, string colour)
    {
        var n = new N(name) { Pos = centre, Scale = size };
        n.Comps.Add(new Comp("MeshRenderer", ("Shape", shape), ("Color", colour), ("LinearColor", true)));
        return n;
    }
}
