// The props: a tree, a street lamp, a bench, a barrel and a car.

static class Props
{
    /// <summary>
    /// Runs lazily: each template is assembled only when the caller's loop reaches it, and
    /// enumerating again builds new nodes. Positions are part centres with y up from 0, so a part
    /// resting at the bottom has y equal to half its height, as with the 1.2 high trunk at 0.6.
    /// </summary>
    public static IEnumerable<Template> All()
    {
        var tree = new Builder("Prop_1", prop: true);
        tree.Add(P.Round("Trunk", "Cylinder", new V(0, 0.6f, 0), new V(0.3f, 1.2f, 0.3f), "#8A5A35"));
        tree.Add(P.Round("Crown", "Sphere", new V(0, 1.9f, 0), new V(1.6f, 1.5f, 1.6f), "#58A845"));
        tree.Add(P.Round("CrownTop", "Sphere", new V(0.15f, 2.85f, -0.1f), new V(1.0f, 0.9f, 1.0f), "#6FBF52"));
        yield return tree.Done();

        var lamp = new Builder("Prop_2", prop: true);
        lamp.Add(P.Round("Base", "Cylinder", new V(0, 0.15f, 0), new V(0.4f, 0.3f, 0.4f), "#3C4452"));
        // The centre is the base's height plus half the pole's: 0.3 + 1.5 = 1.8, so the pole runs
        // from 0.3 to 3.3, where the arm begins.
        lamp.Add(P.Round("Pole", "Cylinder", new V(0, 0.3f + 1.5f, 0), new V(0.14f, 3.0f, 0.14f), "#4A5363"));
        lamp.Add(P.Box("Arm", new V(0.3f, 3.35f, 0), new V(0.8f, 0.1f, 0.12f), "#4A5363"));
        lamp.Add(P.Round("Light", "Sphere", new V(0.6f, 3.2f, 0), new V(0.34f, 0.2f, 0.34f), "#FFE9A8"));
        yield return lamp.Done();

        var bench = new Builder("Prop_3", prop: true);
        bench.Add(P.Box("LegLeft", new V(-0.6f, 0.2f, 0), new V(0.1f, 0.4f, 0.45f), "#3A3A3A"));
        bench.Add(P.Box("LegRight", new V(0.6f, 0.2f, 0), new V(0.1f, 0.4f, 0.45f), "#3A3A3A"));
        bench.Add(P.Box("Seat", new V(0, 0.45f, 0), new V(1.6f, 0.1f, 0.5f), "#B5793F"));
        bench.Add(P.Box("Back", new V(0, 0.8f, 0.2f), new V(1.6f, 0.5f, 0.08f), "#B5793F"));
        yield return bench.Done();

        // Barrel: staves and hoops as stacked rings, so no two parts overlap.
        var barrel = new Builder("Prop_4", prop: true);
        string stave = "#D0532F", hoop = "#5E5E66";
        float y = 0;
        // Each entry is height, diameter and colour, listed from the bottom up; the heights add up
        // to 1.0.
        foreach (var (h, d, c) in new[] { (0.1f, 0.74f, hoop), (0.35f, 0.8f, stave), (0.1f, 0.86f, hoop), (0.35f, 0.8f, stave), (0.1f, 0.74f, hoop) })
        {
            // y holds the underside of the next ring, so its centre is y + h / 2: 0.05, then
            // 0.275, then 0.5. The name is picked by comparing colours, so hoop and stave must
            // stay different strings.
            barrel.Add(P.Round(c == hoop ? "Hoop" : "Stave", "Cylinder", new V(0, y + h / 2, 0), new V(d, h, d), c));
            y += h;
        }
        yield return barrel.Done();

        var car = new Builder("Prop_5", prop: true);
        string body = "#F08A2E";
        car.Add(P.Box("Body", new V(0, 0.55f, 0), new V(1.5f, 0.5f, 3.0f), body));
        car.Add(P.Box("Cabin", new V(0, 1.05f, -0.1f), new V(1.3f, 0.5f, 1.5f), "#FBE3C8"));
        car.Add(P.Box("Windscreen", new V(0, 1.05f, -0.89f), new V(1.1f, 0.4f, 0.08f), Pal.GlassDark));
        car.Add(P.Box("Roof", new V(0, 1.35f, -0.1f), new V(1.35f, 0.1f, 1.55f), body));
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            foreach (float z in new[] { -0.95f, 0.95f })
            {
                // Turned 90° about z, the cylinder's 0.2 height becomes the wheel's width along x.
                // Its 0.3 radius equals the centre's height, so it touches y = 0, and its inner
                // face at 0.75 meets the body's side.
                car.Add(P.Round("Wheel", "Cylinder", new V(x, 0.3f, z), new V(0.6f, 0.2f, 0.6f), "#2A2A2E", new V(0, 0, 90)));
            }
        }
        car.Add(P.Box("LightLeft", new V(-0.5f, 0.6f, -1.54f), new V(0.3f, 0.15f, 0.08f), "#FFF6D0"));
        car.Add(P.Box("LightRight", new V(0.5f, 0.6f, -1.54f), new V(0.3f, 0.15f, 0.08f), "#FFF6D0"));
        yield return car.Done();
    }
}
