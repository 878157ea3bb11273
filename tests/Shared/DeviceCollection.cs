using Xunit;

namespace Mirvane.Tests;

/// <summary>
/// The window and the sound device exist once per process, whatever world is current: test
/// classes that open either belong to this collection, so they run one at a time while the
/// rest of the suite runs in parallel. Use <c>[Collection(DeviceCollection.Name)]</c>.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DeviceCollection
{
    public const string Name = "Window and sound device";
}

/// <summary>
/// The log file and console are one per process: a test that attaches the file and reads it
/// back runs alone, after the parallel part of the suite, so no other test's lines land in it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogCollection
{
    public const string Name = "Process log file";
}

/// <summary>
/// State one per process that a test counts allocations against (the decoded-chunk cache of
/// streamed songs): such a test runs alone, so no other test takes the buffers it counts on.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation counts";
}
