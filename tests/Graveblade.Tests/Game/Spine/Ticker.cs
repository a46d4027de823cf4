namespace Graveblade.Tests.Game.Spine;

/// <summary>A behaviour with one timed sequence: it counts a tick every <see cref="Every"/>
/// scaled seconds, so a test can see whether timed waits stood still.</summary>
public sealed class Ticker : Behaviour
{
    public float Every = 0.5f;
    public int Ticks;

    protected internal override void OnStart() => StartSequence(Count());

    private IEnumerator<Wait> Count()
    {
        while (true)
        {
            yield return Wait.ForSeconds(Every);
            Ticks++;
        }
    }
}
