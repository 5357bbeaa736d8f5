using System.Text.Json;
using BrickHaul.App;
using BrickHaul.Game.Core;

namespace BrickHaul.Game.Tests.Scenes;

public sealed class BrickStatsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bh-brick-stats-").FullName;

    public void Dispose()
    {
        EventManager.ClearAllHandlers();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_statistics_say_how_many_bricks_were_stacked_and_are_still_on_the_dozer_and_how_many_props_were_swept_in()
    {
        EventManager.ClearAllHandlers();
        var output = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--scene", "level", "--level", "1", "--frames", "2400", "--autopilot", "--stats", "--data-dir", _dir }, output, new StringWriter());

        Assert.Equal(0, code);
        using JsonDocument stats = JsonDocument.Parse(output.ToString());
        int stacked = stats.RootElement.GetProperty("bricksStacked").GetInt32();
        int onDozer = stats.RootElement.GetProperty("bricksOnDozer").GetInt32();
        int delivered = stats.RootElement.GetProperty("bricksDelivered").GetInt32();
        // What a run collects is counted in the level run's test; here the figures must come out and agree.
        Assert.True(onDozer >= 0);
        // A brick leaves the stack only for an area, and counts there once it lands.
        Assert.True(stacked >= onDozer + delivered, $"{stacked} stacked, {onDozer} on the dozer, {delivered} delivered");
        Assert.True(stats.RootElement.GetProperty("propsCollected").GetInt32() >= 0);
    }
}
