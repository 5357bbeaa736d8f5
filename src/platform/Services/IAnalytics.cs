namespace BrickHaul.Platform;

/// <summary>The outcomes a tracking-authorisation request can report.</summary>
public enum TrackingAuthorization
{
    NotDetermined,
    Restricted,
    Denied,
    Authorized,
}

/// <summary>The analytics facility: progression and design events; nothing leaves the machine.</summary>
public interface IAnalytics
{
    bool IsInitialized { get; }

    /// <summary>Whether the game runs on the iPhone platform, where initialisation waits for an authorisation outcome.</summary>
    bool IsIPhonePlatform { get; }

    void Initialize();
    void ProgressionStart(string id);
    void ProgressionComplete(string id);
    void DesignEvent(string id, float value);

    /// <summary>Raised with the outcome of a tracking-authorisation request.</summary>
    event Action<TrackingAuthorization>? TrackingAuthorizationReceived;
}

/// <summary>Analytics that record nothing.</summary>
public sealed class NullAnalytics : IAnalytics
{
    public bool IsInitialized { get; private set; }
    public bool IsIPhonePlatform => false;
    public void Initialize() => IsInitialized = true;
    public void ProgressionStart(string id) { }
    public void ProgressionComplete(string id) { }
    public void DesignEvent(string id, float value) { }
#pragma warning disable CS0067 // never raised off the iPhone platform
    public event Action<TrackingAuthorization>? TrackingAuthorizationReceived;
#pragma warning restore CS0067
}
