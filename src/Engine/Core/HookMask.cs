/*
 * Works out by reflection which hooks a component type overrides and caches the answer per type,
 * so that Lifecycle adds a component only to the hook lists it needs.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>Which per-step / per-frame hooks a component type overrides, found once per type.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    FixedStep = 1,
    Frame = 2,
    AfterFrame = 4,
    Input = 8,
    AfterStep = 16,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookMask> Masks = new();

    /// <summary>
    /// Threads racing on a new type may each run Compute, but they get the same mask and one is
    /// kept.
    /// </summary>
    public static HookMask For(Type type) => Masks.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, "OnFixedStep")) mask |= HookMask.FixedStep;
        if (Overrides(type, "OnFrame")) mask |= HookMask.Frame;
        if (Overrides(type, "OnAfterFrame")) mask |= HookMask.AfterFrame;
        if (Overrides(type, "OnInput")) mask |= HookMask.Input;
        if (Overrides(type, "OnAfterStep")) mask |= HookMask.AfterStep;
        return mask;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.KeepsComponentTypes)]
    private static bool Overrides(Type type, string name)
    {
        // Empty parameter types pick the parameterless method, so an overload with arguments is
        // not matched.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method that hides the hook
        // with "new" has its own base definition and does not.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
