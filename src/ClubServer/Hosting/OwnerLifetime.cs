using Microsoft.Extensions.Hosting;

namespace ClubServer.Hosting;

/// <summary>
/// The services' lifetime belongs to the program that started them: they take no signal handlers of their own, so
/// Ctrl+C and SIGTERM reach that program (which stops them) instead of stopping the services behind its back.
/// </summary>
internal sealed class OwnerLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
