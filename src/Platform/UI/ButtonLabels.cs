namespace Graveblade.Platform.UI;

/// <summary>
/// How large a button's label is drawn and how much room it keeps from the button's edges.
/// The game's pixel font has one fixed cell (content/fonts): every character advances
/// <see cref="FontAdvance"/> font pixels and capitals stand <see cref="FontCapHeight"/> high,
/// so a label's width is known without the font itself; the renderer and the screens that size
/// their buttons to their labels (the key caps) share these rules.
/// </summary>
public static class ButtonLabels
{
    /// <summary>Font pixels from one character to the next (the glyph and one pixel of space).</summary>
    public const int FontAdvance = 6;

    /// <summary>Height of the capitals and digits, in font pixels.</summary>
    public const int FontCapHeight = 7;

    /// <summary>The capitals fill this fraction of the button's height at most.</summary>
    public const float HeightShare = 0.45f;

    /// <summary>Each font pixel is this many screen pixels for a label on a button this high:
    /// the largest whole number that keeps the capitals within <see cref="HeightShare"/>.</summary>
    public static int NaturalScale(float height) => Math.Max(1, (int)(height * HeightShare / FontCapHeight));

    /// <summary>The room kept between the label and each side of the button: a quarter of its
    /// height, from 12 to 20 pixels.</summary>
    public static float Margin(PixelRect button) => Math.Clamp(MathF.Round(button.Height / 4f), 12f, 20f);

    /// <summary>Screen pixels a one-line text takes at this scale (the last character's
    /// trailing space left out).</summary>
    public static float Width(string text, int scale) => text.Length == 0 ? 0f : (text.Length * FontAdvance - 1) * scale;

    /// <summary>The scale the label is drawn at: the natural one, or the largest smaller one
    /// that keeps the margins (a label that fits at no scale is drawn at 1).</summary>
    public static int Scale(string label, PixelRect button)
    {
        int scale = NaturalScale(button.Height);
        float room = button.Width - 2f * Margin(button);
        while (scale > 1 && Width(label, scale) > room) scale--;
        return scale;
    }

    /// <summary>Does the label fit its button at the natural scale, margins kept.</summary>
    public static bool FitsNaturally(string label, PixelRect button) =>
        Width(label, NaturalScale(button.Height)) <= button.Width - 2f * Margin(button);

    /// <summary>The narrowest button of this height that holds the label at its natural scale
    /// with the margins, in whole pixels.</summary>
    public static float WidthFor(string label, float height)
    {
        var probe = new PixelRect(0f, 0f, 0f, height);
        return MathF.Ceiling(Width(label, NaturalScale(height)) + 2f * Margin(probe));
    }
}
