namespace ClubServer;

/// <summary>The database could not be opened: unreachable past the wait, or it refused the connection. The message is one line.</summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);
