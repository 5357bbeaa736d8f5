using BrickHaul.Platform;

namespace BrickHaul.Game.Scenes;

/// <summary>Drives the stand-in dozer up and down the main street, turning at each end.</summary>
internal sealed class StreetDriver : Component
{
    private const float Speed = 3f;
    private const float Start = 4f;
    private const float End = 40f;

    protected override void OnFrame()
    {
        float span = End - Start;
        float t = (Engine.Clock.Seconds * Speed) % (2f * span);
        bool back = t > span;
        float z = back ? End - (t - span) : Start + t;
        Node.Position = new Vec3(back ? -1.6f : 1.6f, 0f, z);
        Node.Rotation = Quat.Euler(0f, back ? 180f : 0f, 0f);
    }
}
