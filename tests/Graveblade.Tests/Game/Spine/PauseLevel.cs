using System.Numerics;

namespace Graveblade.Tests.Game.Spine;

/// <summary>A level in miniature: ground, a box dropped from high up, a behaviour with a
/// timed sequence, the pause button carrying <see cref="PauseMenu"/> and its (inactive) menu.</summary>
internal sealed class PauseLevel
{
    public readonly GameRuntime Game;
    public SceneObject Box = null!;
    public Ticker Ticker = null!;
    public PauseMenu Pause = null!;
    public SceneObject Menu = null!;
    public Button PauseButton = null!;
    public Button Resume = null!;
    public SceneObject Music = null!;

    public PauseLevel()
    {
        var scenes = new DelegateSceneSource();
        scenes.Add(SceneCatalog.StartMenu, _ => { });
        scenes.Add(SceneCatalog.FirstLevel, rt =>
        {
            Scenery.Ground(rt, 40f);

            Box = rt.CreateObject("Box");
            Box.Position = new Vector3(0f, 30f, 0f);
            Box.Add(new RigidBody());
            Box.Add(new BoxCollider { Size = new Vector2(1f, 1f) });

            Ticker = rt.CreateObject("Clock").Add(new Ticker { Every = 0.5f });

            Menu = rt.CreateObject("PauseMenu");
            var button = rt.CreateObject("PauseButton");
            Resume = rt.CreateObject("Resume", Menu).Add(new Button
            {
                Label = "Resume",
                OnClick = new ButtonAction { Target = button, Behaviour = nameof(PauseMenu), Operation = "Resume" },
            });
            Menu.SetActive(false);
            PauseButton = button.Add(new Button
            {
                Control = "pause",
                Anchor = Anchor.TopRight,
                Position = new Vector2(-60f, 60f),
                OnClick = new ButtonAction { Target = button, Behaviour = nameof(PauseMenu), Operation = "Pause" },
            });
            Pause = button.Add(new PauseMenu { pausemenu = Menu });

            // A music object that a level would normally have removed already.
            Music = rt.CreateObject("MenuMusic");
            Music.Tag = "Music";
        });
        Game = new GameRuntime(new RuntimeOptions { Game = GameFacts.Definition, Scenes = scenes, Seed = 3 });
        Game.LoadSceneNow(SceneCatalog.FirstLevel);
    }

    /// <summary>A pointer press and release on the centre of <paramref name="button"/>, one frame each.</summary>
    public void Click(Button button) => Game.Click(button);

    public void Run(int frames) => Game.Run(frames);
}
