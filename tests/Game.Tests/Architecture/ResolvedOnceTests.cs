using System.Reflection;
using System.Reflection.Emit;
using Engine;
using Game.App;

namespace Game.Tests.Architecture;

/// <summary>
/// A component takes what it needs when it is created; the code it runs every step and every
/// frame, and the handlers it registers for clicks and events, never reach for a global (a static
/// <c>Instance</c>, <see cref="GameRoot.World"/>, <see cref="GameContext.Current"/> or
/// <see cref="GameContext.Find{T}"/>). Read from the built game.
/// </summary>
public class ResolvedOnceTests
{
    // The loop's per-step and per-frame hooks, and the physics' contact callbacks (called in steps).
    private static readonly HashSet<string> Hooks = new(StringComparer.Ordinal)
    {
        "OnInput", "OnFixedStep", "OnAfterStep", "OnFrame", "OnAfterFrame",
        "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionBegin", "OnCollisionStay", "OnCollisionEnd",
    };

    // A panel's click, back, per-frame and per-step hooks, which its manager calls.
    private static readonly HashSet<string> PanelHooks = new(StringComparer.Ordinal) { "OnClick", "OnBack", "Update", "FixedUpdate" };

    /// <summary>"Component.Hook → Type.Member" for every global read from a hook or what the hook calls in its own type.</summary>
    internal static List<string> Violations(Assembly game)
    {
        var found = new List<string>();
        foreach (var type in game.GetTypes())
        {
            var hooks = typeof(Component).IsAssignableFrom(type) ? Hooks
                : typeof(Game.UI.UIBase).IsAssignableFrom(type) ? PanelHooks
                : null;
            if (hooks == null) continue;
            foreach (var hook in type.GetMethods(OwnCode.Declared).Where(m => hooks.Contains(m.Name.Split('.')[^1])))
                Walk(type, hook, hook, [], found);
            foreach (var handler in Handlers(type))
                Walk(type, handler, handler, [], found);
        }
        return found;
    }

    /// <summary>
    /// The component's own methods and lambdas it hands to an event (<c>x.Clicked += ...</c>) or a
    /// typed run event (<c>Subscribe(...)</c>): made into a delegate, then registered.
    /// </summary>
    internal static IEnumerable<MethodBase> Handlers(Type owner)
    {
        var handlers = new HashSet<MethodBase>();
        // The owner's own code and what it inherits from the game's base classes (a base that
        // registers a virtual handler registers the owner's override).
        var chain = new List<Type>();
        for (var t = owner; t != null && t.Assembly == owner.Assembly; t = t.BaseType) chain.Add(t);
        var bodies = chain.SelectMany(t => t.GetMethods(OwnCode.Declared).Cast<MethodBase>().Concat(t.GetConstructors(OwnCode.Declared))
            .Concat(t.GetNestedTypes(OwnCode.Declared).SelectMany(n => n.GetMethods(OwnCode.Declared))));
        foreach (var body in bodies)
        {
            var il = body.GetMethodBody()?.GetILAsByteArray();
            if (il == null) continue;
            MethodBase? pending = null;
            foreach (var (op, token) in FolderGraph.Instructions(il))
            {
                if (op == OpCodes.Ldftn || op == OpCodes.Ldvirtftn)
                {
                    pending = Resolve(body, token!.Value) is { DeclaringType: { } d } target && chain.Any(c => d == c || d.DeclaringType == c)
                        ? MostDerived(owner, target) : null;
                    continue;
                }
                if (pending == null || op == OpCodes.Newobj) continue;
                if (Registers(body, op, token)) handlers.Add(pending);
                if (op.FlowControl is FlowControl.Call or FlowControl.Branch or FlowControl.Cond_Branch or FlowControl.Return) pending = null;
            }
        }
        return handlers;
    }

    /// <summary>The owner's override of a virtual <paramref name="target"/>, or the target itself.</summary>
    private static MethodBase MostDerived(Type owner, MethodBase target)
    {
        if (target is not MethodInfo { IsVirtual: true } m) return target;
        return owner.GetMethod(m.Name, OwnCode.Instance, m.GetParameters().Select(p => p.ParameterType).ToArray()) ?? target;
    }

    /// <summary>An event's add, a typed event's Subscribe, a panel's message listener, or a store into a handler field or property (a button's OnClick).</summary>
    private static bool Registers(MethodBase body, OpCode op, int? token)
    {
        if (token is not { } t) return false;
        if (op == OpCodes.Call || op == OpCodes.Callvirt)
            return Resolve(body, t) is { } m && (m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name is "Subscribe" or "ReceiveMsg"
                || (m.Name.StartsWith("set_", StringComparison.Ordinal) && m.GetParameters() is [{ ParameterType: var p }] && typeof(Delegate).IsAssignableFrom(p)));
        if (op == OpCodes.Stfld || op == OpCodes.Stsfld)
        {
            try
            {
                var f = body.Module.ResolveField(t, body.DeclaringType?.GetGenericArguments(), body.IsGenericMethod ? body.GetGenericArguments() : null);
                // The compiler's own cache of a lambda is not a registration.
                return f != null && typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.Name.StartsWith('<');
            }
            catch (ArgumentException)
            {
                return false;
            }
        }
        return false;
    }

    private static MethodBase? Resolve(MethodBase m, int token)
    {
        try
        {
            return m.Module.ResolveMethod(token, m.DeclaringType?.GetGenericArguments(), m.IsGenericMethod ? m.GetGenericArguments() : null);
        }
        catch (ArgumentException)
        {
            return null;
        }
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
            // Follow calls into the component's own code (its methods, its lambdas and local functions)
            // and into what it inherits from the game's own base classes (a panel's sound and tween helpers).
            else if (declaring == owner || declaring.DeclaringType == owner || Inherited(owner, declaring))
                Walk(owner, hook, called, seen, found);
        }
    }

    private static bool Inherited(Type owner, Type declaring) =>
        declaring != owner && declaring.Assembly == owner.Assembly && declaring.IsAssignableFrom(owner);

    private static bool IsGlobal(MethodBase called) =>
        called.IsStatic && (called.Name is "get_Instance" or "Instance"
            || (called.DeclaringType == typeof(GameRoot) && called.Name == "get_World")
            || (called.DeclaringType == typeof(GameContext) && called.Name is "get_Current" or "Find"));

    [Fact]
    public void No_component_reads_a_global_in_its_step_and_frame_code_or_its_click_and_event_handlers()
    {
        var found = Violations(typeof(GameRoot).Assembly).Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(found.Count == 0, found.Count + " reads of a global in step, frame and handler code:\n" + string.Join("\n", found));
    }

    [Fact]
    public void A_global_read_in_a_click_or_event_handler_is_found_and_one_read_when_made_is_not()
    {
        var found = Violations(typeof(ResolvedOnceTests).Assembly).Where(v => v.StartsWith(nameof(HandlerProbe), StringComparison.Ordinal)).ToList();
        Assert.Equal(2, found.Count);
        Assert.All(found, v => Assert.EndsWith("GameRoot.get_World", v, StringComparison.Ordinal));
        Assert.Contains(found, v => v.Contains(nameof(HandlerProbe.OnPressed), StringComparison.Ordinal));
    }

    [Fact]
    public void A_global_read_in_a_panels_click_override_or_message_listener_is_found_and_one_read_when_made_is_not()
    {
        var found = Violations(typeof(ResolvedOnceTests).Assembly).Where(v => v.StartsWith(nameof(PanelProbe), StringComparison.Ordinal)).ToList();
        Assert.Equal(2, found.Count);
        Assert.Contains(found, v => v.StartsWith(nameof(PanelProbe) + ".OnClick", StringComparison.Ordinal));
        Assert.All(found, v => Assert.EndsWith("GameRoot.get_World", v, StringComparison.Ordinal));
    }

    [Fact]
    public void A_global_read_in_an_override_of_a_handler_its_base_class_registers_is_found()
    {
        var found = Violations(typeof(ResolvedOnceTests).Assembly).Where(v => v.StartsWith(nameof(OverridingProbe), StringComparison.Ordinal));
        Assert.Equal([nameof(OverridingProbe) + ".OnPressed → GameRoot.get_World"], found.Distinct());
    }

    /// <summary>Registers its virtual click handler; reads nothing itself.</summary>
    private abstract class RegisteringProbe : Component
    {
        protected override void OnCreate() => GameObject.AddComponent<Engine.UI.Button>().Clicked += OnPressed;

        protected virtual void OnPressed(Engine.UI.Button _) { }
    }

    /// <summary>Reads the world in the override of the handler its base registered (found).</summary>
    private sealed class OverridingProbe : RegisteringProbe
    {
        protected override void OnPressed(Engine.UI.Button button) => _ = GameRoot.World.Store;
    }

    /// <summary>Reads the world when made (allowed), from its click override and from a message listener (both found).</summary>
    private sealed class PanelProbe : Game.UI.UIPanelBase
    {
        private World? _world;

        protected override Game.UI.UILayer Layer => Game.UI.UILayer.Low;

        protected override void Resolve(GameContext context) => _world = GameRoot.World;

        protected override void BindUIObjects() { }

        public override void ReceiveMessage() => ReceiveMsg("probe", _ => _world = GameRoot.World);

        public override void OnClick(GameObject go) => _world = GameRoot.World;
    }

    /// <summary>Reads the world when made (allowed), from a click handler and from an event lambda (both found).</summary>
    private sealed class HandlerProbe : Component
    {
        private World? _world;

        public event Action? Changed;

        protected override void OnCreate()
        {
            _world = GameRoot.World;
            var button = GameObject.AddComponent<Engine.UI.Button>();
            button.Clicked += OnPressed;
            Changed += () => _ = GameRoot.World.Store;
        }

        internal void OnPressed(Engine.UI.Button _)
        {
            _world = GameRoot.World;
            Changed?.Invoke();
        }
    }
}
