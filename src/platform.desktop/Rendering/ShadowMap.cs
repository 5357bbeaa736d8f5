using Raylib_cs;

namespace BrickHaul.Desktop;

/// <summary>The depth target the sun renders into, read with depth comparison; released in <see cref="Dispose"/>.</summary>
internal sealed class ShadowMap : IDisposable
{
    private const int MagFilter = 0x2800;
    private const int MinFilter = 0x2801;
    private const int WrapS = 0x2802;
    private const int WrapT = 0x2803;
    private const int Linear = 0x2601;
    private const int ClampToEdge = 0x812F;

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
        // Read through a comparing sampler: the GPU tests depth against the map and blends the four nearest
        // results, so one read is a soft 2 x 2 tap.
        bool compares = GlFunctions.TexParameter(depth, GlFunctions.TextureCompareMode, GlFunctions.CompareRefToTexture)
            && GlFunctions.TexParameter(depth, GlFunctions.TextureCompareFunc, GlFunctions.LessOrEqual);
        if (!compares)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            failure = "the graphics library gives no way to make the shadow map compare depths";
            return null;
        }
        Rlgl.TextureParameters(depth, MinFilter, Linear);
        Rlgl.TextureParameters(depth, MagFilter, Linear);
        Rlgl.TextureParameters(depth, WrapS, ClampToEdge);
        Rlgl.TextureParameters(depth, WrapT, ClampToEdge);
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
