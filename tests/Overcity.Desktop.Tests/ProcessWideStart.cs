namespace Overcity.Desktop.Tests;

/// <summary>
/// Tests that start the game in this process: they set the process's display variables and the game's start-up
/// registers its signal handlers and writes to the console, all shared by every thread, so they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideStart
{
    public const string Name = "Starts of the game in this process";
}
