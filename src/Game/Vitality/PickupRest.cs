namespace Graveblade.Game.Vitality;

/// <summary>The regeneration pickup's rest, the same whichever health the character carries:
/// switched off when it has healed, it comes back five seconds later. The wait runs on the
/// character, so it goes on while the pickup's own object is off.</summary>
public static class PickupRest
{
    /// <summary>How long the pickup rests, seconds of scaled time.</summary>
    public const float Seconds = 5f;

    /// <summary>The wait, then the pickup switched on again (a level without one does nothing).</summary>
    public static IEnumerator<Wait> EnableAfterRest(SceneObject? pickup) =>
        Delay.Then(pickup, null, Seconds, static p => p?.SetActive(true));
}
