namespace Engine.Tests;

/// <summary>Tests that touch the process-wide engine context run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
