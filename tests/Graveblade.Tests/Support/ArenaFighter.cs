namespace Graveblade.Tests.Support;

/// <summary>
/// A player for the graveyard arena who keeps fighting: sword out all the time, facing the
/// nearest enemy, back towards the middle when pushed aside, and a jump over every laser that
/// comes close. It plays through the controls, as a player's keys do, and writes what it
/// pressed as an input script (docs/headless.md), so a run it played can be replayed.
/// </summary>
public sealed class ArenaFighter
{
    private readonly bool[] _held = new bool[4];
    private readonly List<string> _script = new();
    private long _jumpUntil = -1;

    /// <summary>The input script of everything pressed so far.</summary>
    public string Script => string.Join("\n", _script) + "\n";

    /// <summary>Chooses this frame's controls; call it just before the frame runs.</summary>
    public void Decide(GameRuntime rt)
    {
        SceneObject? player = null;
        SceneObject? nearest = null;
        bool laserComing = false;
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Tag == "Player" && o.Parent == null) player = o;
        }
        if (player == null) return;
        float px = player.Position.X;
        float best = float.MaxValue;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            float dx = o.Position.X - px;
            if (o.Tag == "Enemy" && o.Position.Y < 3f && Math.Abs(dx) < best)
            {
                best = Math.Abs(dx);
                nearest = o;
            }
            if (o.Name == "LaserEndless(Clone)" && o.Get<RigidBody>() is { } rb && Math.Abs(dx) < 2.6f && dx * rb.Velocity.X < 0f)
                laserComing = true;
        }

        bool facingRight = player.LocalScale.X > 0f;
        bool left = false, right = false;
        if (px < -4f) right = true;
        else if (px > 4f) left = true;
        else if (nearest != null)
        {
            bool enemyRight = nearest.Position.X > px;
            // A tap turns the character round; it moves only a step.
            if (enemyRight && !facingRight) right = true;
            if (!enemyRight && facingRight) left = true;
        }
        if (laserComing && _jumpUntil < rt.Frame) _jumpUntil = rt.Frame + 12;

        Set(rt, 0, "left", left);
        Set(rt, 1, "right", right);
        Set(rt, 2, "jump", rt.Frame <= _jumpUntil);
        Set(rt, 3, "attack", true);
    }

    /// <summary>Clicks the button with this object name, as a script's <c>click</c> does, and
    /// writes it down (the loss menu's "RetryButton" starts another run).</summary>
    public void Click(GameRuntime rt, string button)
    {
        var line = $"{rt.Frame} click {button}";
        Graveblade.Desktop.Headless.InputScript.Parse(line, "the arena fighter").Feed(rt, rt.Frame);
        _script.Add(line);
    }

    private void Set(GameRuntime rt, int index, string control, bool down)
    {
        if (_held[index] == down) return;
        _held[index] = down;
        rt.Input.QueueControl(control, down);
        _script.Add($"{rt.Frame} {(down ? "press" : "release")} {control}");
    }
}
