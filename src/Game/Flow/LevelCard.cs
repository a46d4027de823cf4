namespace Graveblade.Game.Flow;

/// <summary>
/// The card a level opens with: its number, its name and its goal, over the play, which goes
/// on under it. It stands for <see cref="shown"/> seconds, fades out over <see cref="fade"/>
/// and switches itself off. Outside the levels it is off from the start.
/// </summary>
public class LevelCard : Behaviour
{
    public TextLabel number = null!;
    public TextLabel title = null!;
    public TextLabel goal = null!;

    /// <summary>The plate behind the texts; it fades with them.</summary>
    public Image plate = null!;

    /// <summary>Seconds of game time the card stands before it fades.</summary>
    public float shown = 2.5f;

    /// <summary>Seconds of its fading.</summary>
    public float fade = 1f;

    private float age;
    private uint numbercolour, titlecolour, goalcolour, platecolour, titleoutline;

    protected override void OnStart()
    {
        if (LevelTitles.LevelOf(Runtime.CurrentScene) is not { } level)
        {
            SceneObject.SetActive(false);
            return;
        }
        number.Text = LevelTitles.Number(level);
        title.Text = LevelTitles.Name(level);
        goal.Text = LevelTitles.Goal(level);
        numbercolour = number.Color;
        titlecolour = title.Color;
        goalcolour = goal.Color;
        platecolour = plate.Color;
        titleoutline = title.Outline;
    }

    protected override void OnFrame()
    {
        age += Runtime.DeltaTime;
        float left = fade <= 0f ? 0f : 1f - (age - shown) / fade;
        if (age < shown) return;
        if (left <= 0f)
        {
            SceneObject.SetActive(false);
            return;
        }
        number.Color = Faded(numbercolour, left);
        title.Color = Faded(titlecolour, left);
        // An outline left whole would stand alone once its letters had faded.
        if (titleoutline != 0) title.Outline = Faded(titleoutline, left);
        goal.Color = Faded(goalcolour, left);
        plate.Color = Faded(platecolour, left);
    }

    /// <summary>The colour (0xAARRGGBB) with its opacity times <paramref name="share"/>.</summary>
    public static uint Faded(uint colour, float share)
    {
        uint alpha = (uint)MathF.Round((colour >> 24) * Math.Clamp(share, 0f, 1f));
        return (alpha << 24) | (colour & 0x00FFFFFFu);
    }
}
