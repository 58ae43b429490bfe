namespace Kestrova.Engine.Tests.Rendering;

/// <summary>Tests that open the real window run one at a time, never beside another window test in this process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
