namespace Spinara.Tests;

/// <summary>
/// Tests that use what every test of the process shares and cannot be given one of its own: forced collections
/// and the finalizer thread, the process's hooks for unhandled exceptions and unobserved tasks (which reach a host
/// only while it is the one live host). They run alone, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
