/*
 * Picks a benchmark from the first argument, builds it from the remaining ones and returns its
 * result as the exit code. The second argument must be a fixed flag and the third is the folder
 * that goes with it. Numeric options are then looked up by name, in any order, and fall back to
 * defaults when absent.
 */
using System.Globalization;

namespace Tarvelo.Bench;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (args.Length >= 3 && args[0] == "doodle" && args[1] == "--content")
            return new DoodleBench(args[2], OptionOf(args, "--frames", 150), OptionOf(args, "--rounds", 4)).Run();
        if (args.Length >= 3 && args[0] == "capture" && args[1] == "--work")
            return await new CaptureBench(args[2], OptionOf(args, "--rounds", 3)).RunAsync();
        if (args.Length >= 3 && args[0] == "content" && args[1] == "--content")
            return new ContentBench(args[2], args.Contains("--window"), OptionOf(args, "--frames", 300), OptionOf(args, "--rounds", 3)).Run();
        // A doodle, capture or content command with a wrong second argument also ends here, with
        // exit code 2. The length test comes first and keeps the reads of args[0] and args[1] in
        // range.
        if (args.Length < 3 || args[0] is not ("download" or "update" or "map" or "map-memory") || args[1] != "--work")
        {
            Console.Error.WriteLine("usage: Tarvelo.Bench download --work DIR [--small-count N] [--large-mib N] [--rounds N]");
            Console.Error.WriteLine("       Tarvelo.Bench update --work DIR [--bundles N] [--total-mib N] [--rounds N]");
            Console.Error.WriteLine("       Tarvelo.Bench doodle --content DIR [--frames N] [--rounds N]   (needs a display)");
            Console.Error.WriteLine("       Tarvelo.Bench capture --work DIR [--rounds N]   (needs a display, ffmpeg and curl)");
            Console.Error.WriteLine("       Tarvelo.Bench map --work DIR [--rounds N] [--screens N]");
            Console.Error.WriteLine("       Tarvelo.Bench content --content DIR [--window] [--frames N] [--rounds N]   (--window needs a display)");
            return 2;
        }
        int Option(string name, int fallback) => OptionOf(args, name, fallback);
        // For options without a default: a missing name or value throws instead of falling back.
        string Text(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(name + " is needed");
        }
        if (args[0] == "map") return await new MapBench(args[2], Option("--rounds", 3), Option("--screens", 100)).RunAsync();
        // MapBench starts this mode itself in a child process and passes it the address of its own
        // server.
        if (args[0] == "map-memory") return MapBench.MemoryChild(args[2], Text("--server"), Option("--screens", 100), Option("--memory-entries", 512));
        if (args[0] == "update")
            return await new UpdateBench(args[2], Option("--bundles", 500), Option("--total-mib", 300), Option("--rounds", 2)).RunAsync();
        // Only download is left here, as the other accepted modes have returned.
        var bench = new DownloadBench(args[2], Option("--small-count", 2000), Option("--large-mib", 1024), Option("--rounds", 3));
        return await bench.RunAsync();
    }

    private static int OptionOf(string[] args, string name, int fallback)
    {
        // The first match wins. A name in last place without a value gives the fallback, but a
        // value that is not an integer throws.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
