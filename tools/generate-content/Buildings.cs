// The 24 buildings, by colour family.

static class Buildings
{
    /// <summary>
    /// Templates are made lazily, one per step of the enumeration, and enumerating again builds
    /// them again. Each goes from an archetype through Details.Pad. The names are keys that the
    /// pools refer to by text, so renaming one means changing it there too.
    /// </summary>
    public static IEnumerable<Template> All()
    {
        // Blue: the first colour a player meets, from a cottage to the tallest office tower.
        yield return Details.Pad(Arch.House("Building_Blue_1", Pal.Blue, new Shape { W = 4.0f, D = 3.6f, FrontWindows = 2 }, 1.5f, chimney: true, porch: true), Pal.Blue.Trim);
        // At 4.6 wide this passes House's 4.2 limit, so the ground floor keeps both windows beside
        // the door: three slots, with the door in the middle at x = 0. The narrower
        // Building_Blue_1 drops to one window.
        yield return Details.Pad(Arch.House("Building_Blue_2", Pal.Blue, new Shape { W = 4.6f, D = 4.0f, Floors = 2, FrontWindows = 2, SideWindows = false }, 1.6f, chimney: true), Pal.Blue.Trim);
        // Shop takes its storeys from the argument 1, not from Shape.Floors. The roof is at 2.3 +
        // 0.25 + 2.05 = 4.6.
        yield return Details.Pad(Arch.Shop("Building_Blue_3", Pal.Blue, new Shape { W = 5.0f, D = 4.0f, FrontWindows = 3 }, 1, "#FFFFFF", roofExtra: "vent"), Pal.Blue.Trim);
        yield return Details.Pad(Arch.Tower("Building_Blue_4", Pal.Blue, new Shape { W = 4.0f, D = 4.0f, Floors = 4, FrontWindows = 2 }, "tank", glazed: false, sideWindowsEveryOther: true), Pal.Blue.Trim);
        // Block takes one window off the ground floor for the door, so each floor has three slots
        // at x = -2.2, 0 and 2.2. The balconies sit at -2.2 and 2.2, under the outer windows of
        // the two upper floors.
        yield return Details.Pad(Arch.Block("Building_Blue_5", Pal.Blue, new Shape { W = 6.6f, D = 4.4f, Floors = 3, FrontWindows = 3, SideWindows = false }, balconies: true), Pal.Blue.Trim);
        // The lower FloorH brings the roof to 6 × (1.7 + 0.25) = 11.7 instead of 12.3.
        // FrontWindows counts only on the ground floor, as glazed gives the floors above a band.
        yield return Details.Pad(Arch.Tower("Building_Blue_6", Pal.Blue, new Shape { W = 4.4f, D = 4.4f, Floors = 6, FrontWindows = 2, FloorH = 1.7f }, "antenna", glazed: true), Pal.Blue.Trim);

        // Pink: a bakery, a town house and a slim tower with a pointed roof.
        yield return Details.Pad(Arch.Shop("Building_Pink_1", Pal.Pink, new Shape { W = 4.6f, D = 4.0f }, 0, "#FFF4D6"), Pal.Pink.Trim);
        yield return Details.Pad(Arch.House("Building_Pink_2", Pal.Pink, new Shape { W = 4.4f, D = 4.2f, Floors = 2, FrontWindows = 2, SideWindows = false }, 1.7f, chimney: false, porch: true), Pal.Pink.Trim);
        // Tower does not read SideWindows; sideWindowsEveryOther alone puts side windows on the
        // second and fourth floors. With "gable" the top floor gets a band, not a slab, and the
        // roof rests on the walls.
        yield return Details.Pad(Arch.Tower("Building_Pink_3", Pal.Pink, new Shape { W = 3.8f, D = 3.8f, Floors = 5, FrontWindows = 1, SideWindows = false }, "gable", glazed: false, sideWindowsEveryOther: true), Pal.Pink.Trim);

        // Green: cottage, house, garden shop, tower and a long block.
        yield return Details.Pad(Arch.House("Building_Green_1", Pal.Green, new Shape { W = 3.6f, D = 3.4f, FrontWindows = 2 }, 1.4f, chimney: true, porch: true), Pal.Green.Trim);
        yield return Details.Pad(Arch.House("Building_Green_2", Pal.Green, new Shape { W = 5.0f, D = 4.0f, Floors = 2, FrontWindows = 3, SideWindows = false }, 1.8f, chimney: true), Pal.Green.Trim);
        // With 0 upper floors the loop in Shop is skipped, so the sign and roof cap stand on the
        // shop's own slab at 2.55.
        yield return Details.Pad(Arch.Shop("Building_Green_3", Pal.Green, new Shape { W = 5.0f, D = 4.4f }, 0, "#F3FFE8", roofExtra: "vent"), Pal.Green.Trim);
        // The roof is at 8.2 and the dome spans 8.0 to 10.0, so it sinks 0.2 into the 0.25 slab.
        yield return Details.Pad(Arch.Tower("Building_Green_4", Pal.Green, new Shape { W = 4.0f, D = 4.0f, Floors = 4, FrontWindows = 2 }, "dome", glazed: false, sideWindowsEveryOther: true), Pal.Green.Trim);
        yield return Details.Pad(Arch.Block("Building_Green_5", Pal.Green, new Shape { W = 7.0f, D = 4.2f, Floors = 3, FrontWindows = 3, SideWindows = false }, balconies: true, roof: "gable"), Pal.Green.Trim);

        // Yellow: cottage, corner shop with a flat above, and a block.
        yield return Details.Pad(Arch.House("Building_Yellow_1", Pal.Yellow, new Shape { W = 4.2f, D = 3.6f, FrontWindows = 2 }, 1.5f, chimney: true, porch: true), Pal.Yellow.Trim);
        yield return Details.Pad(Arch.Shop("Building_Yellow_2", Pal.Yellow, new Shape { W = 5.0f, D = 4.0f, FrontWindows = 3 }, 1, "#5A3B1A"), Pal.Yellow.Trim);
        yield return Details.Pad(Arch.Block("Building_Yellow_3", Pal.Yellow, new Shape { W = 6.4f, D = 4.4f, Floors = 3, FrontWindows = 3, SideWindows = false }, balconies: true), Pal.Yellow.Trim);

        // Mix: two colours in one building, a floor each, yielding two colours of bricks.
        yield return Details.Pad(Arch.Block("Building_Mix_1", Pal.Blue, new Shape { W = 6.0f, D = 4.2f, Floors = 2, FrontWindows = 4, FloorPalette = f => f == 0 ? Pal.Blue : Pal.Pink }, balconies: true, roof: "gable"), Pal.Pink.Trim, slots: 2);
        // The floor index picks the palette, and Walls then picks Wall on even floors and Alt on
        // odd ones, giving green Wall and yellow Alt in turn. Pal.Yellow itself still colours the
        // tank's lid.
        yield return Details.Pad(Arch.Tower("Building_Mix_2", Pal.Yellow, new Shape { W = 4.2f, D = 4.2f, Floors = 4, FrontWindows = 2, FloorPalette = f => f % 2 == 0 ? Pal.Green : Pal.Yellow }, "tank", glazed: false, sideWindowsEveryOther: true), Pal.Green.Trim, slots: 2);

        // White (their bricks are red): cottage, house, clinic, tower and the town hall.
        yield return Details.Pad(Arch.House("Building_White_1", Pal.White, new Shape { W = 4.0f, D = 3.6f, FrontWindows = 2 }, 1.5f, chimney: true), Pal.White.Trim);
        yield return Details.Pad(Arch.House("Building_White_2", Pal.White, new Shape { W = 4.8f, D = 4.0f, Floors = 2, FrontWindows = 2, SideWindows = false }, 1.7f, chimney: false, porch: true), Pal.White.Trim);
        yield return Details.Pad(Arch.Shop("Building_White_3", Pal.White, new Shape { W = 5.0f, D = 4.2f, FrontWindows = 3 }, 1, "#B83A32", roofExtra: "vent"), Pal.White.Trim);
        yield return Details.Pad(Arch.Tower("Building_White_4", Pal.White, new Shape { W = 4.0f, D = 4.0f, Floors = 4, FrontWindows = 2 }, "antenna", glazed: true, sideWindowsEveryOther: true), Pal.White.Trim);
        // Hall adds side windows whatever the shape says. Two floors of 2.0 + 0.25 put the roof at
        // 4.5, which makes the portico columns 4.0 high.
        yield return Details.Pad(Arch.Hall("Building_White_5", Pal.White, new Shape { W = 7.0f, D = 4.6f, Floors = 2, FrontWindows = 4, FloorH = 2.0f }), Pal.White.Trim);
    }
}
