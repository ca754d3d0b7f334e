using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Which repeating steps each behaviour type overrides, found once per type, so a frame calls only those.</summary>
internal static class BehaviourStepTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourSteps> Table = new();

    public static BehaviourSteps Of(Type type) => Table.GetOrAdd(type, static t =>
        (Overrides(t, "OnFrame") ? BehaviourSteps.Frame : 0)
        | (Overrides(t, "OnPhysicsStep") ? BehaviourSteps.Physics : 0)
        | (Overrides(t, "OnAfterFrame") ? BehaviourSteps.AfterFrame : 0));

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
