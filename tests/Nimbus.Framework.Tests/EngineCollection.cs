namespace Nimbus.Framework.Tests;

/// <summary>Tests that touch the engine's global state (time, scenes, the log events) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
