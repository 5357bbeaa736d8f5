namespace BrickHaul.Platform.Tests.Content;

public sealed class TemplateWarmerTests : IDisposable
{
    private readonly ContentFolder _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>Counts the copies made of a component from outside the engine, in any engine.</summary>
    public sealed class WarmProbe : Component
    {
        public static int Created;

        protected override void OnCreated() => Interlocked.Increment(ref Created);
    }

    [Fact]
    public void Warming_builds_nothing_in_the_game_makes_no_outside_component_and_leaves_the_game_engine_current()
    {
        _c.Template("House", """
            { "name": "House", "root": { "name": "House", "components": [ { "type": "DemolishableObject" } ], "children": [
              { "name": "Wall", "position": [0, 1, 0], "scale": [2, 2, 0.3], "components": [ { "type": "MeshRenderer", "fields": { "Shape": "Box" } }, { "type": "BoxCollider" } ] },
              { "name": "Roof", "position": [0, 2.5, 0], "scale": [2, 1, 2], "components": [ { "type": "MeshRenderer", "fields": { "Shape": "Cone" } }, { "type": "MeshCollider" } ] } ] } }
            """);
        _c.Template("Tree", """{ "name": "Tree", "root": { "name": "Tree", "components": [ { "type": "MeshRenderer", "fields": { "Shape": "Sphere" } }, { "type": "MeshCollider" }, { "type": "DemolishableObject", "fields": { "Kind": "Prop" } } ] } }""");
        _c.Template("Probe", """{ "name": "Probe", "root": { "name": "Probe", "components": [ { "type": "WarmProbe" }, { "type": "BoxCollider" } ] } }""");
        int objects = _c.Engine.Scenes.ActiveScene.Roots.Count;
        TemplateWarmer warmer = SceneObject.Create(_c.Engine, "Warmer").AddComponent<TemplateWarmer>(w => w.Names = ["House", "Probe", "Tree"]);
        int created = WarmProbe.Created;

        for (int i = 0; i < 40 && !warmer.IsDone; i++)
        {
            _c.Host.RunFrame();
            Assert.Same(_c.Engine, Engine.Current);
        }

        Assert.True(warmer.IsDone);
        Assert.Equal(created, WarmProbe.Created);
        Assert.Equal(objects + 1, _c.Engine.Scenes.ActiveScene.Roots.Count);
        Assert.Equal(0, _c.Engine.Physics.BodyCount);
        // The real copies build as ever, from the templates parsed while warming.
        SceneObject house = _c.Content.Instantiate("House");
        _c.Host.RunFrame();
        Assert.Equal(2, _c.Engine.Physics.BodyCount);
        Assert.True(house.Node.Find("Roof")!.SceneObject.GetComponent<MeshCollider>()!.IsInSimulation);
    }
}
