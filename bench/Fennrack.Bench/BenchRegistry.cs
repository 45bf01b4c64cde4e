namespace Fennrack.Bench;

/// <summary>A named measurement that prints its figures.</summary>
public interface IBench
{
    string Name { get; }
    string About { get; }
    int Run(string[] args);
}

/// <summary>Finds every <see cref="IBench"/> in this assembly, so each measurement lives in its own file.</summary>
public static class BenchRegistry
{
    public static int Run(string[] args)
    {
        var all = typeof(BenchRegistry).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        var bench = args.Length == 0 ? null : all.Find(b => b.Name == args[0]);
        if (bench is null)
        {
            Console.WriteLine("usage: Fennrack.Bench <name> [args]");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-20} {b.About}");
            return args.Length == 0 ? 0 : 2;
        }
        return bench.Run(args[1..]);
    }
}
