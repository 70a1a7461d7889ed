namespace Engine.Tests;

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
