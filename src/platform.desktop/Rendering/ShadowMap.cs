using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>The depth target the sun renders into; released in <see cref="Dispose"/>.</summary>
internal sealed class ShadowMap : IDisposable
{
    private ShadowMap(RenderTexture2D target, int size)
    {
        Target = target;
        Size = size;
    }

    public RenderTexture2D Target { get; }
    public int Size { get; }
    public Texture2D Depth => Target.Depth;

    /// <summary>A square depth-only target, or null with the reason when the GPU cannot make one.</summary>
    public static ShadowMap? TryCreate(int size, out string? failure)
    {
        failure = null;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            failure = "the GPU gave no framebuffer for the shadow map";
            return null;
        }
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        if (depth == 0)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.UnloadFramebuffer(fbo);
            failure = "the GPU cannot make a depth texture";
            return null;
        }
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            failure = "the GPU cannot render into a depth-only target";
            return null;
        }
        var target = new RenderTexture2D
        {
            Id = fbo,
            // The library sizes its viewport from the colour texture, which a depth-only target lacks.
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
        return new ShadowMap(target, size);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Target.Id);
        Rlgl.UnloadTexture(Target.Depth.Id);
    }
}
