namespace BrickHaul.Platform;

/// <summary>A data asset that uses the engine's services; the store that reads it hands it its engine once, after its checks.</summary>
public interface IEngineAsset
{
    void Attach(Engine engine);
}
