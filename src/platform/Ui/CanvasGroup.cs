namespace BrickHaul.Platform;

/// <summary>Fades a whole UI subtree and can switch its controls off, as one panel.</summary>
public sealed class CanvasGroup : Component, IHasAlpha
{
    /// <summary>Multiplies the opacity of every graphic at and below this element.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When off, the controls below ignore the pointer (presses on them still stop there).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When off, the subtree is invisible to hit-testing: presses fall through to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    protected override void OnCreated()
    {
        RectTransform rt = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        rt.Group = this;
    }

    protected override void OnDestroyed()
    {
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt != null && rt.Group == this) rt.Group = null;
    }
}
