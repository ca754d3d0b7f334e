namespace Engine.Scenes;

/// <summary>
/// The application's built-in resources, loaded by name: models, byte files, object templates. A loader is registered
/// once per name and runs on every load, so each load gets a result of its own unless the loader shares one.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object?>> Loaders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the loader of a resource.</summary>
    public static void Register(string name, Func<object?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (Loaders) Loaders[name] = loader;
    }

    /// <summary>Removes a resource, so loading it finds nothing.</summary>
    public static void Unregister(string name)
    {
        lock (Loaders) Loaders.Remove(name);
    }

    /// <summary>The resource of that name and kind; null when there is none, it is of another kind, or its loader fails to find it.</summary>
    public static T? Load<T>(string name) where T : class
    {
        Func<object?>? loader;
        lock (Loaders) Loaders.TryGetValue(name, out loader);
        return loader?.Invoke() as T;
    }
}
