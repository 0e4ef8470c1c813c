namespace Nimbus.Lua.Tests;

/// <summary>Tests that run the engine (its frame loop and statics are process-wide) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
