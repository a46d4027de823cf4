namespace Graveblade.Game.Audio;

/// <summary>What the two music buttons share: the stored choice and the picture that shows it.</summary>
internal static class MusicSwitch
{
    /// <summary>The stored choice: <see cref="Off"/>, <see cref="On"/>, or 0 before the first
    /// start of the menu. Readers test exact values; anything else counts as neither.</summary>
    public const string Key = "music";
    public const int Off = 1;
    public const int On = 2;

    /// <summary>Shows <paramref name="sprite"/> as the picture of the button's own object.</summary>
    public static void Show(SceneObject button, Sprite sprite)
    {
        if (button.Get<Button>() is { } b) b.Sprite = sprite;
        else if (button.Get<Image>() is { } image) image.Sprite = sprite;
    }
}
