namespace Game.Tests;

/// <summary>Tests that touch process-wide state (engine context, singletons) run one at a time.</summary>
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection { }
