using BrickHaul.Game.Core;
using BrickHaul.Game.Scenes;
using BrickHaul.Game.Ui;
using BrickHaul.Platform;

namespace BrickHaul.Game.Tests.Ui;

/// <summary>
/// The HUD, the floating counters and both panels as the level scene builds them, over a camera that
/// looks down +Z from the origin, a follow camera with a known framing, and haptics that write down every impact.
/// </summary>
internal sealed class HudRig : IDisposable
{
    public HudRig(int level = 1, int cash = 10, Vec3? followOffset = null, Vec3? aimOffset = null)
    {
        Dir = Directory.CreateTempSubdirectory("bh-hud-").FullName;
        EventManager.ClearAllHandlers();
        PlayerData.IsDebugEnabled = false;
        Engine = new TestEngine(dataDirectory: Dir, frameTime: 0.01f);
        Engine.Engine.Haptics = Haptics;
        Engine.Engine.Prefs.SetInt("CurrentLevel", level);
        Engine.Engine.Prefs.SetInt("Cash", cash);
        PlayerData = new PlayerData();

        Camera = Engine.Create("Main Camera").AddComponent<Camera>(c => c.FieldOfView = 55f);
        FollowCam = Engine.Create("Follow Camera").AddComponent<VirtualCamera>(c =>
        {
            c.FollowOffset = followOffset ?? new Vec3(0f, 15f, -11f);
            c.TrackedObjectOffset = aimOffset ?? new Vec3(0f, 0f, 2f);
        });
        FollowCam.SceneObject.SetActive(false);

        Canvas panels = UiKit.Canvas("PanelCanvas", 30);
        Settings = PanelBuilder.BuildSettings(panels.Node);
        Debug = PanelBuilder.BuildDebug(panels.Node, PlayerData, FollowCam);
        Canvas = UiKit.Canvas("HudCanvas", 20);
        Hud = HudBuilder.Build(Engine.Engine, Canvas, PlayerData, Settings, Debug, Camera);
        Bricks = Canvas.SceneObject.GetComponent<FloaterBricks>()!;
        Cash = Canvas.SceneObject.GetComponent<FloaterCash>()!;
    }

    public string Dir { get; }
    public TestEngine Engine { get; }
    public RecordingHaptics Haptics { get; } = new();
    public PlayerData PlayerData { get; }
    public Camera Camera { get; }
    public VirtualCamera FollowCam { get; }
    public Canvas Canvas { get; }
    public SettingsView Settings { get; }
    public DebugMenu Debug { get; }
    public HudView Hud { get; }
    public FloaterBricks Bricks { get; }
    public FloaterCash Cash { get; }

    public Node FullText => Hud._fullText.Node;

    /// <summary>A world point that the camera sees at the centre of its view.</summary>
    public Vec3 CentreOfView => Camera.Node.Position + Camera.Node.Rotation * new Vec3(0f, 0f, 10f);

    public void Seconds(float s) => Engine.Seconds(s);

    /// <summary>Presses and releases the pointer on the middle of an element, one frame each.</summary>
    public void Click(RectTransform element) => Pointer.Click(Engine.Engine, Engine.Host, element);

    public void Dispose()
    {
        Engine.Dispose();
        EventManager.ClearAllHandlers();
        PlayerData.IsDebugEnabled = false;
        Directory.Delete(Dir, true);
    }
}

internal sealed class RecordingHaptics : IHaptics
{
    public bool IsSupported { get; set; } = true;
    public List<string> Played { get; } = new();
    public Action<string>? OnPlay { get; set; }

    public void LightImpact() => Play("light");
    public void HeavyImpact() => Play("heavy");

    private void Play(string kind)
    {
        Played.Add(kind);
        OnPlay?.Invoke(kind);
    }
}

/// <summary>Pointer presses as a player makes them: on the spot where an element is on screen.</summary>
internal static class Pointer
{
    public static Vec2 Centre(Engine engine, RectTransform element)
    {
        engine.Ui.Layout();
        return element.GetWindowRect(engine.ScreenSize.Y).Center;
    }

    public static void Click(Engine engine, HeadlessHost host, RectTransform element) => Click(host, Centre(engine, element));

    public static void Click(HeadlessHost host, Vec2 at)
    {
        Action<long, InputState>? before = host.InputScript;
        host.InputScript = (_, input) => input.SetPointer(at, down: true);
        host.RunFrame();
        host.InputScript = (_, input) => input.SetPointer(at, down: false);
        host.RunFrame();
        host.InputScript = before;
    }
}
