/*
 * Runs the hand-timed tool or race child process that the first argument names, and hands any
 * other command line to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Graveblade.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Null when there are no arguments, which matches no case and so reaches the switcher.
        switch (args.FirstOrDefault())
        {
            case "prefs-race": return PreferencesRace.Run(args[1..]);
            // PreferencesRace starts this assembly again with this word and the next case's, so
            // names and argument order must match its Start calls.
            case "prefs-writer": return PreferencesRace.Writer(args[1], args[2], args[3], int.Parse(args[4]));
            case "prefs-reader": return PreferencesRace.Reader(args[1], args[2], args[3]);
            // Side-by-side ratios are measured by hand, round by round, in this one process.
            case "level-costs":
                return LevelCosts.Run(Console.Out, args.Length > 1 ? int.Parse(args[1]) : 7);
            case "physics-ratio":
                PhysicsRatio.Run(Console.Out, sizes: args.Skip(1).Select(int.Parse).ToArray());
                return 0;
            case "endless-session": return EndlessSession.Run(args[1..]);
            case "ghost-ratio": return GhostRatio.Run(Console.Out, args.Length > 1 ? int.Parse(args[1]) : 15);
            case "content-limits": return ContentLimits.Run(Console.Out);
        }
        // Gets the arguments whole, as the first may be an option such as --filter.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
