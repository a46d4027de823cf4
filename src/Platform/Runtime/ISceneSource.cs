namespace Graveblade.Platform.Runtime;

/// <summary>Where the scenes come from: builds the objects of a build index into a runtime.</summary>
public interface ISceneSource
{
    bool Has(int buildIndex);

    /// <summary>Creates the scene's objects in <paramref name="runtime"/> (through the scene builder API).</summary>
    void Build(int buildIndex, GameRuntime runtime);

    /// <summary>How a message names the scene of a build index (its file, where it has one).</summary>
    string NameOf(int buildIndex) => $"scene {buildIndex}";
}

/// <summary>A scene source made of code: one delegate per build index (tests use it).</summary>
public sealed class DelegateSceneSource : ISceneSource
{
    private readonly Dictionary<int, Action<GameRuntime>> _builders = new();

    public DelegateSceneSource Add(int buildIndex, Action<GameRuntime> build)
    {
        _builders[buildIndex] = build;
        return this;
    }

    public bool Has(int buildIndex) => _builders.ContainsKey(buildIndex);
    public void Build(int buildIndex, GameRuntime runtime) => _builders[buildIndex](runtime);
}

/// <summary>Any build index from 0 up loads an empty scene.</summary>
public sealed class EmptySceneSource : ISceneSource
{
    public static readonly EmptySceneSource Instance = new();
    public bool Has(int buildIndex) => buildIndex >= 0;
    public void Build(int buildIndex, GameRuntime runtime) { }
}
