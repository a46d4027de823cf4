using Graveblade.Platform;

namespace Graveblade.Game;

/// <summary>An enemy the sword knocks back: every kind but the giant.</summary>
public interface IPushable : IEnemy
{
    /// <summary>The knock-back, not yet started; the caller starts it on the enemy's behaviour.</summary>
    IEnumerator<Wait> Push();
}
