using System.Reflection;
using Engine;
using Game.App;

namespace Game.Tests.Architecture;

/// <summary>
/// A component takes what it needs when it is created; the code it runs every step and every
/// frame never reaches for a global (a static <c>Instance</c>, <see cref="GameRoot.World"/>,
/// <see cref="GameContext.Current"/> or <see cref="GameContext.Find{T}"/>). Read from the built game.
/// </summary>
public class ResolvedOnceTests
{
    // The loop's per-step and per-frame hooks, and the physics' contact callbacks (called in steps).
    private static readonly HashSet<string> Hooks = new(StringComparer.Ordinal)
    {
        "OnInput", "OnFixedStep", "OnAfterStep", "OnFrame", "OnAfterFrame",
        "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionBegin", "OnCollisionStay", "OnCollisionEnd",
    };

    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>"Component.Hook → Type.Member" for every global read from a hook or what the hook calls in its own type.</summary>
    internal static List<string> Violations(Assembly game)
    {
        var found = new List<string>();
        foreach (var type in game.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t)))
            foreach (var hook in type.GetMethods(Declared).Where(m => Hooks.Contains(m.Name.Split('.')[^1])))
            {
                var seen = new HashSet<MethodBase>();
                Walk(type, hook, hook, seen, found);
            }
        return found;
    }

    private static void Walk(Type owner, MethodBase hook, MethodBase m, HashSet<MethodBase> seen, List<string> found)
    {
        if (!seen.Add(m)) return;
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) return;
        foreach (int token in FolderGraph.Tokens(il))
        {
            MethodBase? called;
            try
            {
                called = m.Module.ResolveMethod(token, m.DeclaringType?.GetGenericArguments(), m.IsGenericMethod ? m.GetGenericArguments() : null);
            }
            catch (ArgumentException)
            {
                continue;
            }
            if (called?.DeclaringType is not { } declaring) continue;
            if (IsGlobal(called))
                found.Add($"{owner.Name}.{hook.Name} → {declaring.Name}.{called.Name}");
            // Follow calls into the component's own code (its methods, its lambdas and local functions).
            else if (declaring == owner || declaring.DeclaringType == owner)
                Walk(owner, hook, called, seen, found);
        }
    }

    private static bool IsGlobal(MethodBase called) =>
        called.IsStatic && (called.Name is "get_Instance" or "Instance"
            || (called.DeclaringType == typeof(GameRoot) && called.Name == "get_World")
            || (called.DeclaringType == typeof(GameContext) && called.Name is "get_Current" or "Find"));

    [Fact]
    public void No_component_reads_a_global_in_its_step_and_frame_code()
    {
        var found = Violations(typeof(GameRoot).Assembly).Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(found.Count == 0, found.Count + " reads of a global in step and frame code:\n" + string.Join("\n", found));
    }
}
