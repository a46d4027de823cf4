namespace Graveblade.Platform.Runtime;

/// <summary>A behaviour that makes copies of templates while the scene plays (a spawner, an
/// emitter, a thrower). As its scene loads it names each template it copies and the most
/// copies of it it can have in the scene at once, so that many are made before play and
/// play makes none (see <see cref="GameRuntime.Instantiate"/>). It changes nothing the copies do.</summary>
public interface IMakesCopies
{
    /// <summary>Calls <paramref name="need"/> once per template: the template and the count.</summary>
    void NeedsCopies(Action<SceneObject, int> need);
}
