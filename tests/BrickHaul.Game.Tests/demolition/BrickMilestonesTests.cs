using BrickHaul.Game.Demolition;

namespace BrickHaul.Game.Tests.Demolition;

public sealed class BrickMilestonesTests
{
    [Theory]
    [InlineData(10, 5, new[] { 2, 4, 6, 8, 10 }, true)]
    [InlineData(10, 3, new[] { 3, 7, 10 }, true)]
    [InlineData(5, 2, new[] { 2, 5 }, true)]
    [InlineData(3, 2, new[] { 2, 3 }, true)]
    [InlineData(7, 6, new[] { 1, 2, 4, 5, 6, 7, 7 }, false)] // the single-precision sum stops a hair short of 7
    [InlineData(2, 4, new[] { 0, 1, 2, 2 }, false)] // 0 is never reached and 2 repeats
    [InlineData(0, 3, new int[0], true)] // no parts: closed from the start
    [InlineData(5, 0, new[] { 5 }, true)] // an infinite step, clamped to the part count
    [InlineData(0, 0, new int[0], true)]
    [InlineData(5, -2, new int[0], true)] // a negative total plans nothing rather than looping
    public void Milestones_spread_the_bricks_over_the_parts(int parts, int total, int[] expected, bool closes)
    {
        var milestones = new List<int>();

        BrickMilestones.Plan(parts, total, milestones);

        Assert.Equal(expected, milestones);
        Assert.Equal(closes, BrickMilestones.AllReachable(milestones));
    }
}
