using System.Net;

namespace Engine.Networking;

/// <summary>Which addresses a web request may reach: HTTPS anywhere, plain HTTP only on this machine's loopback.</summary>
public static class TransportPolicy
{
    /// <summary>Null when <paramref name="address"/> may be used, otherwise why not.</summary>
    public static string? Refusal(Uri address)
    {
        if (!address.IsAbsoluteUri) return $"{address} is not an absolute address";
        if (address.Scheme == Uri.UriSchemeHttps) return null;
        if (address.Scheme == Uri.UriSchemeHttp) return IsLoopback(address) ? null : $"plain HTTP is only allowed to loopback addresses, not to {address.Host}";
        return $"the scheme {address.Scheme} is not supported";
    }

    public static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
