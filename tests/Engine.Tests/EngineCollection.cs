namespace Engine.Tests;

/// <summary>Tests that touch the engine context share it one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
