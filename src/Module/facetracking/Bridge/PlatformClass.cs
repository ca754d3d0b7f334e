using System.Reflection;

namespace ClubModule.FaceTracking.Bridge;

/// <summary>
/// The desktop's bridge to the phone's platform classes: a class named like "com.vendor.Thing" is the .NET type of
/// that full name in a loaded assembly, and its methods are called by name.
/// </summary>
internal sealed class PlatformClass
{
    private readonly Type _type;

    private PlatformClass(Type type) => _type = type;

    /// <summary>Class lookups made so far, for telling a cached object from a fresh lookup.</summary>
    public static int Lookups { get; private set; }

    /// <summary>The class of that name, or null when no loaded assembly has it.</summary>
    public static PlatformClass? Find(string name)
    {
        Lookups++;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(name, throwOnError: false) is { } type)
                return new PlatformClass(type);
        }
        return null;
    }

    /// <summary>Calls a public static method by name.</summary>
    public object? CallStatic(string method, params object[] arguments) => Invoke(null, _type, method, arguments);

    /// <summary>Calls a public instance method of <paramref name="target"/> by name.</summary>
    public static object? Call(object target, string method, params object[] arguments) => Invoke(target, target.GetType(), method, arguments);

    /// <summary>A public instance method without arguments bound to <paramref name="target"/>; null when it has none returning <typeparamref name="T"/>.</summary>
    public static Func<T>? Bind<T>(object target, string method) =>
        target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is { } found && found.ReturnType == typeof(T)
            ? found.CreateDelegate<Func<T>>(target)
            : null;

    private static object? Invoke(object? target, Type type, string method, object[] arguments)
    {
        var flags = BindingFlags.Public | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        var types = arguments.Select(a => a.GetType()).ToArray();
        var found = type.GetMethod(method, flags, types)
            ?? throw new MissingMethodException(type.FullName, $"{method}({string.Join(", ", types.Select(t => t.Name))})");
        // The called method's own exception comes out as it was thrown, its stack trace whole.
        return found.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
    }
}
