namespace BrickHaul.Game.Levels;

/// <summary>
/// What a placed building or prop is; each name is the name of its template. The values run in rows per
/// family with gaps between the rows, so a family can grow without renumbering the others.
/// </summary>
public enum BuildingType
{
    Building_Green_1 = 0,
    Building_Green_2 = 1,
    Building_Green_3 = 2,
    Building_Green_4 = 3,
    Building_Green_5 = 4,

    Building_Pink_1 = 10,
    Building_Pink_2 = 11,
    Building_Pink_3 = 12,

    Building_Yellow_1 = 20,
    Building_Yellow_2 = 21,
    Building_Yellow_3 = 22,

    Building_Blue_1 = 30,
    Building_Blue_2 = 31,
    Building_Blue_3 = 32,
    Building_Blue_4 = 33,
    Building_Blue_5 = 34,
    Building_Blue_6 = 35,

    Building_Mix_1 = 40,
    Building_Mix_2 = 41,

    Building_White_1 = 60,
    Building_White_2 = 61,
    Building_White_3 = 62,
    Building_White_4 = 63,
    Building_White_5 = 64,

    Prop_1 = 100,
    Prop_2 = 101,
    Prop_3 = 102,
    Prop_4 = 103,
    Prop_5 = 104,
}
