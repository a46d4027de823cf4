using System.Numerics;

namespace Graveblade.Tests.Game.Spine;

/// <summary>
/// A game whose every build index is a small level: ground, a falling box, a clock with a
/// timed sequence, the level's <see cref="Lvl_Controller"/> with its win and lost menus
/// (outside its object, both switched off), the advert object, and a pause button.
/// The members always point at the objects of the scene running now.
/// </summary>
internal sealed class OutcomeLevel
{
    public readonly GameRuntime Game;
    public Lvl_Controller Controller = null!;
    public SceneObject WinMenu = null!;
    public SceneObject LostMenu = null!;
    public SceneObject Box = null!;
    public Ticker Ticker = null!;
    public PauseMenu Pause = null!;

    /// <summary>Builds the game and loads <paramref name="buildIndex"/>; adverts take
    /// <paramref name="loadDelay"/> seconds to arrive (null: never).</summary>
    public OutcomeLevel(int buildIndex, double? loadDelay = 0.2, int seed = 7)
    {
        var scenes = new DelegateSceneSource();
        for (int i = 0; i < SceneCatalog.Count; i++)
            scenes.Add(i, Build);
        Game = new GameRuntime(new RuntimeOptions
        {
            Scenes = scenes,
            Game = GameFacts.Definition,
            Seed = seed,
            Adverts = new AdSettings { LoadDelay = loadDelay },
        });
        Game.LoadSceneNow(buildIndex);
    }

    private void Build(GameRuntime rt)
    {
        Scenery.Ground(rt, 40f);

        Box = rt.CreateObject("Box");
        Box.Position = new Vector3(0f, 40f, 0f);
        Box.Add(new RigidBody());
        Box.Add(new BoxCollider());

        Ticker = rt.CreateObject("Clock").Add(new Ticker { Every = 0.25f });

        var canvas = rt.CreateObject("Canvas");
        WinMenu = Menu(rt, canvas, "WinMenu", "NextLevel", "MainMenu");
        LostMenu = Menu(rt, canvas, "LostMenu", "Retry", "MainMenu");

        var ad = rt.CreateObject("Ad");
        ad.Add(new AdMobInterstitial());

        var controller = rt.CreateObject("LevelController");
        Controller = controller.Add(new Lvl_Controller { winmenu = WinMenu, lostmenu = LostMenu, ad = ad });
        foreach (var b in WinMenu.Children.Concat(LostMenu.Children))
            b.Get<Button>()!.OnClick!.Target = controller;

        var pauseMenu = rt.CreateObject("PauseMenu", canvas);
        pauseMenu.SetActive(false);
        var pauseButton = rt.CreateObject("PauseButton", canvas);
        pauseButton.Add(new Button { Control = "pause", Anchor = Anchor.TopRight, Position = new Vector2(-60f, 60f) });
        Pause = pauseButton.Add(new PauseMenu { pausemenu = pauseMenu });
    }

    private static SceneObject Menu(GameRuntime rt, SceneObject canvas, string name, params string[] operations)
    {
        var menu = rt.CreateObject(name, canvas);
        for (int i = 0; i < operations.Length; i++)
            rt.CreateObject(operations[i] + "Button", menu).Add(new Button
            {
                Label = operations[i],
                Position = new Vector2(0f, 60f * i),
                Size = new Vector2(240f, 50f),
                OnClick = new ButtonAction { Behaviour = nameof(Lvl_Controller), Operation = operations[i] },
            });
        menu.SetActive(false);
        return menu;
    }

    /// <summary>Interstitials put on screen so far.</summary>
    public int AdvertsShown => Game.Ads.InterstitialsShown;

    /// <summary>The button of <paramref name="operation"/> on <paramref name="menu"/>.</summary>
    public static Button ButtonOf(SceneObject menu, string operation) =>
        menu.Children.Single(c => c.Name == operation + "Button").Get<Button>()!;

    /// <summary>A pointer press and release on the centre of <paramref name="button"/>, one frame each.</summary>
    public void Click(Button button) => Game.Click(button);

    public void Run(int frames) => Game.Run(frames);
}
