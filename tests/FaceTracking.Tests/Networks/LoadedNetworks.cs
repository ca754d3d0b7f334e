using FaceTracking.Networks;

namespace FaceTracking.Tests.Networks;

/// <summary>The networks loaded once from the packed files the build puts in the test's models folder.</summary>
public sealed class LoadedNetworks : IDisposable
{
    public FaceNetworks Networks { get; } = FaceNetworks.LoadDefault();

    public void Dispose() => Networks.Dispose();
}
