namespace App;

/// <summary>A command line or input file that cannot be used: printed without a stack trace, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
