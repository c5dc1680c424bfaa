namespace Orbitkin.Engine.Tests.Randomness;

/// <summary>Rng is process-wide state: every test class that draws from it joins this collection, which never runs in parallel.</summary>
[CollectionDefinition("Rng", DisableParallelization = true)]
public class RngCollection
{
}
