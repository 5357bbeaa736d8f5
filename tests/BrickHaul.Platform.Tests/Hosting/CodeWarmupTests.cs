namespace BrickHaul.Platform.Tests.Hosting;

public class CodeWarmupTests
{
    [Fact]
    public void The_warm_up_walks_every_type_of_the_engine_and_the_physics_library_to_the_end_once_a_process()
    {
        Thread first = CodeWarmup.Start(typeof(CodeWarmupTests));
        Thread again = CodeWarmup.Start(typeof(CodeWarmupTests));

        Assert.Same(first, again);
        // A type it cannot load or a method it cannot prepare must not end it early, nor take the process down.
        Assert.True(first.Join(TimeSpan.FromMinutes(2)), "the warm-up did not finish");
    }
}
