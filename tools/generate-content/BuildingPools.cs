// The building pools: for each number of colours, the arrangements of buildings on the town's lots and
// the props around them.

static partial class Data
{
    /// <summary>
    /// Turns a template name and a lot key into a placement, with position and turn read from the
    /// lot, so moving a lot moves the buildings placed on it. The type is matched by text to the
    /// names given in Buildings.All. The colours are listed by hand, since the name does not settle
    /// them: Building_White_2 is placed with "Red", and a Mix building needs two.
    /// </summary>
    private static (string, V, float, string[]) B(string type, string lot, params string[] colours)
    {
        Lot l = Town.Lots[lot];
        // The archetypes build their walls up from y = 0, so a placement at height 0 stands on
        // that same base. The tuple has no element names, so its order is the contract with the
        // lists in Pools.
        return (type, new V(l.X, 0, l.Z), l.Rot, colours);
    }

    /// <summary>
    /// Places a prop straight from town coordinates, without a lot, so nothing here checks that it
    /// keeps clear of a building or another prop. The turn is in degrees and stays 0 unless given.
    /// </summary>
    private static (string, V, float) Pr(string type, float x, float z, float rot = 0) => (type, new V(x, 0, z), rot);
    private static (string, V, float) Tree(float x, float z) => Pr("Prop_1", x, z);
    private static (string, V, float) Barrel(float x, float z) => Pr("Prop_4", x, z);
    // Cars park along a kerb: facing along x on the east-west streets.
    private static (string, V, float) CarMain(float x, bool east = true) => Pr("Prop_5", x, -3.6f, east ? 90 : 270);
    /// <summary>
    /// Only x is free, because z = 11.6 keeps the car on its kerb line; CarMain does the same at z
    /// = -3.6. CarCross(6.0f, east: false) gives (6, 0, 11.6) turned 270.
    /// </summary>
    private static (string, V, float) CarCross(float x, bool east = true) => Pr("Prop_5", x, 11.6f, east ? 90 : 270);
    /// <summary>
    /// Fixed to one line at z = -1.75 with no turn. Benches elsewhere call Pr with "Prop_3"
    /// directly, as those at z = 17.9 turned 180 do in pool 5.
    /// </summary>
    private static (string, V, float) Bench(float x) => Pr("Prop_3", x, -1.75f);

    // Street furniture every arrangement shares: lamps along the avenue, trees in the back gardens,
    // benches on the plaza.
    private static readonly (string, V, float)[] Furniture =
    {
        Pr("Prop_2", -3.0f, -0.5f), Pr("Prop_2", 3.0f, -0.5f, 180),
        Pr("Prop_2", -3.0f, 6.5f), Pr("Prop_2", 3.0f, 6.5f, 180),
        Pr("Prop_2", -3.0f, 17.5f), Pr("Prop_2", 3.0f, 17.5f, 180),
        Pr("Prop_3", -8.0f, -17.4f), Pr("Prop_3", 8.0f, -17.4f),
        Tree(-11.25f, 8.4f), Tree(-3.8f, 8.6f), Tree(3.8f, 8.6f), Tree(11.25f, 8.4f),
        Tree(-11.25f, 25.4f), Tree(11.25f, 25.4f), Tree(-18.0f, 30.0f), Tree(18.0f, 30.0f),
    };

    /// <summary>
    /// Puts the 16 shared pieces first and the arrangement's own after them, in a new list per
    /// call, so adding to one arrangement's list leaves Furniture and the others alone. Six extras
    /// give 22 props. Duplicates are kept, so an extra must not repeat a shared spot.
    /// </summary>
    private static List<(string, V, float)> Props(params (string, V, float)[] extra) => Furniture.Concat(extra).ToList();

    /// <summary>
    /// Builds the whole table anew on each call. Within an arrangement the colours are all
    /// different and add up to the pool's number, and no lot is used twice; keep both when editing.
    /// A Mix building counts for two: in pool 3, Building_Mix_1 with Blue and Pink plus one yellow
    /// building makes three.
    /// </summary>
    private static List<List<Arrangement>> Pools()
    {
        // The parameter types are spelled out so that the calls below can write a bare new() for
        // the building list.
        var A = (List<(string, V, float, string[])> b, List<(string, V, float)> p) => new Arrangement(b, p);
        // The position in the outer list is the only record of a pool's number: index 0 is pool 1.
        // Inserting a pool shifts those after it. Pools differ in length, with four arrangements
        // in the last and three in the others.
        return new()
        {
            // Pool 1: one building, one colour, close to the start: the first level is one short drive.
            new()
            {
                A(new() { B("Building_Blue_1", "S3", "Blue") },
                  Props(Tree(11.4f, 2.5f), Barrel(10.9f, 5.0f), Bench(7.5f), CarMain(-9.0f), Tree(-7.5f, 3.5f), Tree(-14.0f, 3.0f))),
                A(new() { B("Building_Pink_1", "S2", "Pink") },
                  Props(Tree(-11.2f, 2.6f), Barrel(-4.0f, 4.0f), Bench(-7.5f), CarMain(9.0f, east: false), Tree(7.5f, 3.5f), Tree(14.0f, 3.0f))),
                A(new() { B("Building_Green_4", "S3", "Green") },
                  Props(Tree(11.0f, 2.5f), Tree(-7.5f, 3.5f), Barrel(10.6f, 5.4f), Barrel(10.9f, 6.8f), CarMain(-10.0f), CarCross(6.0f))),
            },
            // Pool 2: two buildings facing each other across the avenue, or one two-coloured block.
            new()
            {
                A(new() { B("Building_Blue_2", "S2", "Blue"), B("Building_Pink_2", "S3", "Pink") },
                  Props(CarMain(12.0f, east: false), Barrel(-11.3f, 2.0f), Tree(-14.5f, 4.0f), Tree(14.5f, 4.0f))),
                A(new() { B("Building_Green_1", "S3", "Green"), B("Building_Blue_3", "S1", "Blue") },
                  Props(Bench(7.5f), CarMain(-7.0f), Barrel(-11.0f, 6.0f), Tree(-7.5f, 4.0f), Tree(14.5f, 4.0f))),
                A(new() { B("Building_Mix_1", "S2", "Blue", "Pink") },
                  Props(Tree(7.5f, 3.5f), Bench(7.5f), CarMain(12.0f, east: false), Barrel(-11.6f, 1.8f), Tree(-15.0f, 4.0f))),
            },
            // Pool 3: three colours round the first crossing, later with the yellow buildings.
            new()
            {
                A(new() { B("Building_Blue_4", "S3", "Blue"), B("Building_Pink_3", "S2", "Pink"), B("Building_Green_2", "N3", "Green") },
                  Props(CarMain(-12.0f), Barrel(11.4f, 18.6f), Tree(-7.5f, 20.5f), Tree(15.0f, 4.0f))),
                A(new() { B("Building_Green_3", "S2", "Green"), B("Building_Yellow_1", "S3", "Yellow"), B("Building_Blue_2", "N2", "Blue") },
                  Props(CarCross(6.0f, east: false), Barrel(-3.6f, 19.6f), Tree(7.5f, 20.5f), Tree(-15.0f, 4.0f))),
                A(new() { B("Building_Mix_1", "S3", "Blue", "Pink"), B("Building_Yellow_2", "N2", "Yellow") },
                  Props(Tree(-7.5f, 3.5f), CarCross(-12.0f), Barrel(-11.2f, 19.0f), Tree(7.5f, 20.5f), Bench(-7.5f))),
            },
            // Pool 4: four colours; the white buildings bring the red bricks in.
            new()
            {
                A(new() { B("Building_Blue_5", "S2", "Blue"), B("Building_Pink_2", "S3", "Pink"), B("Building_Green_4", "N2", "Green"), B("Building_Yellow_3", "N3", "Yellow") },
                  Props(CarMain(12.0f, east: false), CarCross(-14.0f), Barrel(11.0f, 2.0f), Tree(15.0f, 20.5f))),
                A(new() { B("Building_White_2", "S3", "Red"), B("Building_Blue_6", "S1", "Blue"), B("Building_Yellow_2", "N2", "Yellow"), B("Building_Green_5", "N4", "Green") },
                  Props(Bench(7.5f), CarCross(6.0f, east: false), Barrel(-3.9f, 19.6f), Tree(-7.5f, 4.0f))),
                A(new() { B("Building_Mix_2", "S2", "Green", "Yellow"), B("Building_White_4", "S3", "Red"), B("Building_Blue_5", "N3", "Blue") },
                  Props(Tree(-15.0f, 4.0f), CarCross(-10.0f), Barrel(10.6f, 1.6f), Barrel(11.2f, 2.9f), Tree(-7.5f, 20.5f))),
            },
            // Pool 5: five colours, the whole town.
            new()
            {
                A(new() { B("Building_Blue_4", "S1", "Blue"), B("Building_Pink_3", "S3", "Pink"), B("Building_Green_5", "N2", "Green"), B("Building_Yellow_3", "N4", "Yellow"), B("Building_White_5", "F0", "Red") },
                  Props(CarMain(8.0f, east: false), CarCross(-4.5f), Barrel(-11.0f, 2.0f))),
                A(new() { B("Building_Mix_1", "S2", "Blue", "Pink"), B("Building_Mix_2", "S3", "Green", "Yellow"), B("Building_White_5", "F0", "Red") },
                  Props(Pr("Prop_3", -7.5f, 17.9f, 180), Pr("Prop_3", 7.5f, 17.9f, 180), CarCross(12.0f, east: false), Barrel(11.0f, 2.0f))),
                A(new() { B("Building_Blue_6", "N2", "Blue"), B("Building_Pink_3", "N3", "Pink"), B("Building_Green_4", "S1", "Green"), B("Building_Yellow_2", "S3", "Yellow"), B("Building_White_4", "S2", "Red") },
                  Props(CarMain(12.0f, east: false), Barrel(11.0f, 2.0f), Tree(15.0f, 20.5f))),
                A(new() { B("Building_White_3", "S3", "Red"), B("Building_Blue_5", "N2", "Blue"), B("Building_Mix_2", "N3", "Green", "Yellow"), B("Building_Pink_1", "S1", "Pink") },
                  Props(CarMain(-6.0f), CarCross(14.0f, east: false), Barrel(-7.5f, 2.0f), Pr("Prop_3", 15.0f, 17.9f, 180))),
            },
        };
    }
}
