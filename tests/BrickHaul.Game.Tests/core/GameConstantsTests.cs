/*
 * Checks the brick colours against byte values, including that None, Prop and an undefined type
 * such as 42 get the same colour as Blue.
 */
using BrickHaul.Game.Core;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Core;

public sealed class GameConstantsTests
{
    public static TheoryData<BrickType, byte, byte, byte> Colours => new()
    {
        { BrickType.Blue, 21, 64, 164 },
        { BrickType.Pink, 133, 27, 42 },
        { BrickType.Green, 0, 58, 40 },
        { BrickType.Yellow, 123, 80, 29 },
        { BrickType.Red, 97, 13, 13 },
        { BrickType.None, 21, 64, 164 },
        { BrickType.Prop, 21, 64, 164 },
        { (BrickType)42, 21, 64, 164 },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Each_brick_colour_is_the_nearest_float_to_its_byte_value(BrickType type, byte r, byte g, byte b)
    {
        Rgba c = GameConstants.GetBrickColor(type);
        // The comparison is exact, without a tolerance: 21 must come out as the float 21 / 255, so
        // a constant rounded to a few decimals would fail.
        Assert.Equal(r / 255f, c.R);
        Assert.Equal(g / 255f, c.G);
        Assert.Equal(b / 255f, c.B);
        Assert.Equal(1f, c.A);
    }
}
