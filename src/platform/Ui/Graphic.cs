namespace BrickHaul.Platform;

/// <summary>Something a UI element draws: a label or an image. An element draws at most one.</summary>
public abstract class Graphic : Component, IHasAlpha
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Multiplies the colour's own alpha; fades tween it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// Whether <see cref="Color"/> is in linear light, as the game's brick colours are, rather than a colour
    /// picked as it shows on screen; it is converted to display values when painted, as materials are.
    /// </summary>
    public bool LinearColor { get; set; }

    /// <summary>Whether a pointer press on this graphic stops here (and reaches the control it belongs to).</summary>
    public bool RaycastTarget { get; set; }

    public RectTransform RectTransform { get; private set; } = null!;

    protected override void OnCreated()
    {
        RectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        if (RectTransform.Graphic != null && RectTransform.Graphic != this)
        {
            throw new InvalidOperationException(
                $"UI element '{SceneObject.Name}' already draws a {RectTransform.Graphic.GetType().Name}; " +
                $"an element draws one graphic, so put the {GetType().Name} on a child element.");
        }
        RectTransform.Graphic = this;
    }

    protected override void OnDestroyed()
    {
        if (RectTransform != null && RectTransform.Graphic == this) RectTransform.Graphic = null;
    }

    /// <summary>The opacity to paint with: the graphic's alpha × the groups' alpha; the colours it draws multiply it in.</summary>
    public float EffectiveAlpha => Alpha * RectTransform.GroupAlpha;

    /// <summary>The display colour to paint with: colour (converted when linear) × alpha × the groups' alpha, clamped to 0..1.</summary>
    public Rgba EffectiveColor
    {
        get
        {
            Rgba c = LinearColor ? LinearLight.ToDisplay(Color) : Color;
            float a = Math.Clamp(c.A * Alpha * RectTransform.GroupAlpha, 0f, 1f);
            return new Rgba(c.R, c.G, c.B, a);
        }
    }
}
