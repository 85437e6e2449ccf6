namespace Gravemint.Tests.Core;

/// <summary>Tests of the game's rules share the managers' static instances, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game rules";
}
