namespace Mirvane.Bench;

/// <summary>One benchmark: prints its figures next to a reference measured in the same run.</summary>
public interface IBenchCommand
{
    string Name { get; }
    string Usage { get; }
    int Run(string[] args);
}

/// <summary>Wrong arguments: the runner prints the message and the usage.</summary>
public sealed class BenchUsageException(string message) : Exception(message);
