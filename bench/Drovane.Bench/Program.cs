using Drovane.Bench;

var benches = typeof(IBench).Assembly.GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Drovane.Bench -- NAME [options]|all");
    foreach (var b in benches)
    {
        Console.WriteLine($"  {b.Name,-10} {b.Description}");
    }

    return 0;
}

// "all" runs every bench with its defaults; otherwise the first word names the bench and the rest are its options.
var chosen = args[0] == "all" ? benches : benches.Where(b => b.Name == args[0]).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"unknown benchmark: {string.Join(' ', args)}");
    return 2;
}

foreach (var b in chosen)
{
    Console.WriteLine($"== {b.Name}: {b.Description}");
    b.Run(args[0] == "all" ? [] : args[1..]);
}

return 0;
