namespace Engine.Tests.Window;

/// <summary>The window tests of this project: one at a time, on a private X display.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}
