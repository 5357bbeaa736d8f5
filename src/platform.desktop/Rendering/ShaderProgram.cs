using System.Numerics;
using BrickHaul.Platform;
using Raylib_cs;
using Material = Raylib_cs.Material;

namespace BrickHaul.Desktop;

/// <summary>A compiled program with the material that draws with it and its uniform slots; released in <see cref="Dispose"/>.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new();
    private Material _material;

    private ShaderProgram(Shader shader, bool instanced)
    {
        Shader = shader;
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = ShaderSources.InstanceLocation;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public Shader Shader { get; }
    public Material Material => _material;

    /// <summary>Compiles a program; null when the driver refuses it (the library then hands back its default program).</summary>
    public static ShaderProgram? TryLoad(string vertex, string fragment, bool instanced)
    {
        Shader shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new ShaderProgram(shader, instanced);
    }

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            _locations[name] = loc;
        }
        return loc;
    }

    /// <summary>Binds a texture to a material slot; the library binds it for every draw and points the sampler at it.</summary>
    public void BindTexture(string sampler, MaterialMapIndex slot, Texture2D texture)
    {
        Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + (int)slot] = Location(sampler);
        _material.Maps[(int)slot].Texture = texture;
    }

    public void SetColor(Rgba c) => _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(c);

    public void Set(string name, float v) => Raylib.SetShaderValue(Shader, Location(name), v, ShaderUniformDataType.Float);
    public void Set(string name, int v) => Raylib.SetShaderValue(Shader, Location(name), v, ShaderUniformDataType.Int);
    public void Set(string name, Vector2 v) => Raylib.SetShaderValue(Shader, Location(name), v, ShaderUniformDataType.Vec2);
    public void Set(string name, Vector3 v) => Raylib.SetShaderValue(Shader, Location(name), v, ShaderUniformDataType.Vec3);
    public void Set(string name, Rgba c) => Set(name, new Vector3(c.R, c.G, c.B));
    public void Set(string name, Matrix4x4 m) => Raylib.SetShaderValueMatrix(Shader, Location(name), m);

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));

    public void Dispose()
    {
        // The shadow map belongs to its own owner: unhook it so unloading the material leaves it alone.
        _material.Maps[(int)MaterialMapIndex.Normal].Texture = default;
        Raylib.UnloadMaterial(_material);
    }
}
