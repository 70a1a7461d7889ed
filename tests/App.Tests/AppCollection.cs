namespace App.Tests;

/// <summary>Tests that touch the process-wide engine context and singletons run one at a time.</summary>
[CollectionDefinition("app", DisableParallelization = true)]
public sealed class AppCollection { }
