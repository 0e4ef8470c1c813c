namespace Nimbus.Framework.Tests;

/// <summary>Tests that change process-wide state (engine statics, configuration, manifests) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
