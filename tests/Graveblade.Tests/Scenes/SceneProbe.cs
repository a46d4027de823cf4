using System.Numerics;

namespace Graveblade.Tests.Scenes;

/// <summary>A behaviour with a field of every kind a scene file can fill.</summary>
public sealed class SceneProbe : Behaviour
{
    public int count;
    public float speed;
    public double big;
    public bool flag;
    public string label = "";
    public BodyKind kind;
    public uint tint;
    public Vector2 offset;
    public Vector3 spot;
    public Vector2[] path = [];
    public int[] numbers = [];
    public LayerMask mask;
    public SceneObject? target;
    public RigidBody? body;
    public SceneProbe? partner;
    public SceneObject? prefab;
    public Sprite? picture;
    public AudioClip? sound;
    public ButtonAction? action;
    public List<SceneObject> many = new();
    public float? maybe;

    // Private fields named as a behaviour's are: scene files address them under these names.
#pragma warning disable IDE1006
    [SceneField] private float secret = 0.5f;
    private float notASetting = 7f;
#pragma warning restore IDE1006

    public float Gain { get; set; } = 1f;
    public float ReadOnlyGain => Gain;

    public float Secret => secret;
    public float NotASetting => notASetting;

    public int pings;
    public void Ping() => pings++;
    public void Ping(int times) => pings += times;
}
