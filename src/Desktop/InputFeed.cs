using System.Globalization;
using Graveblade.Desktop.Headless;
using NVector2 = System.Numerics.Vector2;

namespace Graveblade.Desktop;

/// <summary>
/// Where the window's devices hand their events: the game's input, written down as an input
/// script when the game is recorded (<c>--record</c>); or, while a recorded game is replayed
/// (<c>--input</c>), the script's events instead of the player's, until it ends or the player
/// presses Escape.
/// </summary>
/// <remarks>Events are written with the frame they are fed before, so that the headless
/// runner, fed the same script with the same seed and start scene, plays the same game.</remarks>
internal sealed class InputFeed : IDisposable
{
    private readonly GameRuntime _runtime;
    private TextWriter? _record;
    private readonly string _recordName;
    private readonly TextWriter _errors;
    private InputScript? _replay;

    /// <param name="record">Where the recording goes; a write it refuses (a full disk) ends the
    /// recording with one line on <paramref name="errors"/>, and the game plays on.</param>
    /// <param name="recordName">The recording's file name, for that line.</param>
    /// <param name="errors">Standard error when null.</param>
    public InputFeed(GameRuntime runtime, TextWriter? record = null, InputScript? replay = null, string recordName = "the recording", TextWriter? errors = null)
    {
        _runtime = runtime;
        _record = record;
        _recordName = recordName;
        _errors = errors ?? Console.Error;
        _replay = replay;
        _hadReplay = replay != null;
    }

    /// <summary>Still recording: no write has failed.</summary>
    public bool Recording => _record != null;

    /// <summary>A recorded game is being replayed: the player's input is not the game's.</summary>
    public bool Replaying => _replay != null;

    /// <summary>Hands the replay's events of the coming frame to the game; called before each
    /// frame. The replay ends after its last command, or at the player's Escape; returns true
    /// once, when it has ended.</summary>
    public bool BeforeFrame()
    {
        if (_replay == null) return TakeEnded();
        try
        {
            _replay.Feed(_runtime, _runtime.Frame);
        }
        catch (ScriptException e)
        {
            // A line the game cannot carry out ends the replay; the player plays on.
            _errors.WriteLine($"graveblade: {e.Message}; the replay ends here");
            _replay = null;
            _runtime.Input.QueueReleaseAll();
            return TakeEnded();
        }
        if (!_replay.HasPending) _replay = null;
        return TakeEnded();
    }

    private bool _hadReplay;

    private bool TakeEnded()
    {
        bool ended = _hadReplay && _replay == null;
        _hadReplay = _replay != null;
        return ended;
    }

    public void Key(Key key, bool down)
    {
        if (_replay != null)
        {
            // The one key of the player that counts during a replay ends it.
            if (down && key == Platform.Input.Key.Escape)
            {
                _replay = null;
                _runtime.Input.QueueReleaseAll();
            }
            return;
        }
        _runtime.Input.QueueKey(key, down);
        if (_record != null) Write($"key {(down ? "down" : "up")} {key}");
    }

    public void Pad(GamepadButton button, bool down)
    {
        if (_replay != null) return;
        _runtime.Input.QueueGamepad(button, down);
        if (_record != null) Write($"pad {(down ? "down" : "up")} {button}");
    }

    public void Pointer(NVector2 at, bool down)
    {
        if (_replay != null) return;
        _runtime.Input.QueuePointer(at, down);
        if (_record != null) Write(down ? $"pointer down {Number(at.X)} {Number(at.Y)}" : "pointer up");
    }

    public void PointerMove(NVector2 at)
    {
        if (_replay != null) return;
        _runtime.Input.QueuePointerMove(at);
        if (_record != null) Write($"pointer move {Number(at.X)} {Number(at.Y)}");
    }

    public void FocusLost()
    {
        if (_replay != null) return;
        _runtime.Input.QueueFocusLost();
        if (_record != null) Write("focus lost");
    }

    /// <summary>The first lines of a recording: how to replay it.</summary>
    public void WriteHeader(string header) => WriteLine(header);

    /// <summary>The last line of a recording: how many frames the game ran.</summary>
    public void Dispose()
    {
        if (_record == null) return;
        WriteLine($"# the game ended after {_runtime.Frame} frames: --frames {_runtime.Frame}");
        try
        {
            _record?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopRecording(e);
        }
    }

    // Callers format their line only when there is a recording: a game that is not recorded
    // builds no text for its input.
    private void Write(string command) => WriteLine($"{_runtime.Frame} {command}");

    private void WriteLine(string line)
    {
        if (_record == null) return;
        try
        {
            _record.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopRecording(e);
        }
    }

    /// <summary>The file took no more: the recording ends here, the game goes on.</summary>
    private void StopRecording(Exception e)
    {
        var failed = _record;
        _record = null;
        _errors.WriteLine($"graveblade: cannot write the recording {_recordName} ({e.Message}); recording stopped at frame {_runtime.Frame}, the game plays on");
        try
        {
            failed?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
            // What the writer still held could not go either; the line above said so.
        }
    }

    // Round-trip text, so that the replay puts the pointer exactly where it was.
    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The comment a recording starts with: how to replay it.</summary>
    public static string Header(int seed, LaunchOptions options)
    {
        string scene = options.SceneFile != null ? $"--scene {options.StartScene} --scene-file {options.SceneFile}" : $"--scene {options.StartScene}";
        return $"# A game played in the window: seed {seed}, start scene {options.StartScene}.\n"
            + $"# Replay it with: ./graveblade --seed {seed} {scene} --input FILE (add --headless --frames N to run it without a window)";
    }
}
