using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Graveblade.Tests.Support;

namespace Graveblade.Tests.Runner;

/// <summary>
/// Recorded runs of the real game (the scripts of content/scripts), each compared by the hash
/// of the state dump it ends in: any change in what the game does shows here at once.
/// </summary>
/// <remarks>When a change of behaviour is meant (a level redesigned, a tuning changed), run
/// the test, look at the dump it leaves in the temporary folder, and record the new hash it
/// prints in the table below.</remarks>
public class GoldenRunTests
{
    public static TheoryData<string, int, int, string> Runs => new()
    {
        // script, build index it starts in, frames, hash of the final dump
        { "level1-fight.txt", SceneCatalog.OfLevel(1), 900, "037CC1DFF81371D3" },
        { "menu-road.txt", SceneCatalog.StartMenu, 900, "6907F0EE96930A13" },
    };

    private const int Seed = 20261223;

    private static string Script(string name) => File.ReadAllText(Path.Combine(TestGame.ContentRoot, "scripts", name));

    private static string Hash(string dump) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(dump)))[..16];

    [RecordedMachineTheory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_ends_in_its_recorded_state(string script, int scene, int frames, string recorded)
    {
        var dump = TestGame.Start(scene, seed: Seed).Play(Script(script), frames).DumpText();
        var hash = Hash(dump);
        if (hash == recorded) return;

        // Kept for comparing with the dump of the recorded state; named by this run, so that
        // two test runs at once on one machine do not write over each other's.
        var kept = Path.Combine(Path.GetTempPath(), $"graveblade-golden-{Path.GetFileNameWithoutExtension(script)}-{Environment.ProcessId}.json");
        File.WriteAllText(kept, dump);
        Assert.True(hash == recorded,
            $"{script} ended elsewhere: its dump hashes to {hash}, recorded {recorded} (the dump is in {kept}; when the change is meant, record the new hash)");
    }
}

/// <summary>The hashes were recorded on x64; another processor may round a float of the
/// physics differently somewhere in 900 frames, so elsewhere the recorded runs are skipped
/// rather than reported as changes of behaviour.</summary>
public sealed class RecordedMachineTheoryAttribute : TheoryAttribute
{
    public RecordedMachineTheoryAttribute()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64)
            Skip = "the recorded hashes come from an x64 machine";
    }
}
