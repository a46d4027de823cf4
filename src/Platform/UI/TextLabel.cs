namespace Graveblade.Platform.UI;

public sealed class TextLabel : Widget
{
    public string Text = "";

    /// <summary>Pixel height of a glyph.</summary>
    public float FontSize = 24f;
    public uint Color = 0xFFFFFFFF;

    /// <summary>"left", "center" or "right".</summary>
    public string Align = "center";

    /// <summary>The colour of a one-font-pixel edge around every glyph, so that the text reads
    /// over any backdrop or sprite; 0 (the default) draws none.</summary>
    public uint Outline;
}
