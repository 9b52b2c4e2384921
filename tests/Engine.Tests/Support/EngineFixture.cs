using Roombreak.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Roombreak.Engine.Tests;

/// <summary>Base for engine tests: the shared headless set-up.</summary>
public abstract class EngineTest : HeadlessTest
{
}
