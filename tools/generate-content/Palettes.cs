// The colour families of the buildings.

sealed record Palette(string Wall, string Alt, string Trim, string Roof);

static class Pal
{
    public const string Glass = "#CFE8F6";
    public const string GlassDark = "#9CC7E3";
    public const string Door = "#6B4430";
    public const string Metal = "#B9BCC2";
    public const string Concrete = "#D8D2C6";

    public static readonly Palette Blue = new("#5E8FE8", "#8DB0F2", "#2D58B0", "#22407A");
    public static readonly Palette Pink = new("#F08CA4", "#F7B6C6", "#C4445F", "#8A2C43");
    public static readonly Palette Green = new("#6DC08A", "#9DD8B0", "#2F8A58", "#1E5C3A");
    public static readonly Palette Yellow = new("#F2C455", "#F8DD93", "#C7892B", "#8A5B1E");
    // White buildings yield the red bricks: white walls with red trim and roofs tie the two together.
    public static readonly Palette White = new("#F4F1EB", "#E3DDD3", "#B83A32", "#8F2620");
}
