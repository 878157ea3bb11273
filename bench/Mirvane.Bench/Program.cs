namespace Mirvane.Bench;

/// <summary>
/// Benchmark runner: `Mirvane.Bench COMMAND [ARGS]`. Every class implementing
/// <see cref="IBenchCommand"/> in this assembly is a command, so adding one is adding a file.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();
        var command = args.Length > 0 ? commands.FirstOrDefault(c => c.Name == args[0]) : null;
        if (command == null)
        {
            Console.Error.WriteLine(args.Length > 0 ? $"unknown command '{args[0]}'" : "no command given");
            Console.Error.WriteLine("commands:");
            foreach (var c in commands) Console.Error.WriteLine($"  {c.Name,-12} {c.Usage}");
            return 2;
        }
        try
        {
            return command.Run(args[1..]);
        }
        catch (BenchUsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine($"usage: {command.Name} {command.Usage}");
            return 2;
        }
    }
}
