using System.Reflection;

namespace Kelvo.Authoring;

/// <summary>One generator of authored data, run by name: <c>dotnet run --project tools/Kelvo.Authoring -- NAME</c>.</summary>
public interface IAuthoringCommand
{
    string Name { get; }
    string Description { get; }
    /// <summary>Writes its output beneath <paramref name="assetsRoot"/>; returns the process exit code.</summary>
    int Run(string assetsRoot, string[] args);
    /// <summary>Whether "all" runs it (tools that only write previews elsewhere say no).</summary>
    bool PartOfAll => true;
    /// <summary>
    /// How "check" (run by CI, which then wants a clean <c>git status</c>) runs this command: null runs it as
    /// "all" does. A generator that takes more than a minute returns arguments that remake a fixed sample of
    /// its output, which must come out byte for byte as the full run wrote it.
    /// </summary>
    string[]? SampleArgs => null;
}

public static class Program
{
    public static int Main(string[] args)
    {
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IAuthoringCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IAuthoringCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Kelvo.Authoring <command> [args]   (\"all\" runs every command; \"check\" runs them as CI does, long ones on a sample)");
            foreach (var c in commands) Console.WriteLine($"  {c.Name,-14} {c.Description}");
            return 0;
        }
        string assets = FindAssetsRoot();
        var rest = args.Skip(1).ToArray();
        if (args[0] == "check")
        {
            foreach (var c in commands.Where(c => c.PartOfAll))
            {
                var sample = c.SampleArgs;
                Console.WriteLine(sample == null ? $"== {c.Name}" : $"== {c.Name} {string.Join(' ', sample)} (a sample)");
                var clock = System.Diagnostics.Stopwatch.StartNew();
                int rc = c.Run(assets, sample ?? rest);
                Console.WriteLine($"== {c.Name}: exit {rc} in {clock.Elapsed.TotalSeconds:0.0} s");
                if (rc != 0) return rc;
            }
            return 0;
        }
        if (args[0] == "all")
        {
            foreach (var c in commands.Where(c => c.PartOfAll))
            {
                Console.WriteLine($"== {c.Name}");
                int rc = c.Run(assets, rest);
                if (rc != 0) return rc;
            }
            return 0;
        }
        var cmd = commands.FirstOrDefault(c => c.Name == args[0]);
        if (cmd == null) { Console.Error.WriteLine($"unknown command: {args[0]}"); return 1; }
        return cmd.Run(assets, rest);
    }

    /// <summary>The repository's assets folder: walks up from the working directory, then from the tool's own folder.</summary>
    public static string FindAssetsRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx")))
                    return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new DirectoryNotFoundException("could not find the repository (Kelvo.slnx) above the working directory");
    }
}
