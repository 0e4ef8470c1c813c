namespace Nimbus.Content.Tests;

/// <summary>Builds set process-wide settings and load bundles into the engine, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
