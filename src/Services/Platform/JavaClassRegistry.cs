using Engine;

namespace Services.Platform;

/// <summary>
/// A class of the app's platform side, reached by its fully qualified name; its static methods are
/// called by name with their arguments in order. Implementations run on the main thread.
/// </summary>
public interface IJavaClass
{
    /// <summary>Calls a static method; throws <see cref="MissingMethodException"/> for an unknown name or wrong arguments.</summary>
    object? CallStatic(string method, IReadOnlyList<object?> args);
}

/// <summary>
/// The classes the bridge can open, by fully qualified name. One registry per world; it comes with
/// the desktop helper registered under <see cref="DesktopAndroidBase.ClassName"/>.
/// </summary>
public sealed class JavaClassRegistry
{
    private readonly Dictionary<string, IJavaClass> _classes = new(StringComparer.Ordinal);

    /// <summary>The world's registry, made on first use with the desktop helper in it.</summary>
    public static JavaClassRegistry Of(World world) => world.Module(w =>
    {
        var r = new JavaClassRegistry();
        r.Register(DesktopAndroidBase.ClassName, DesktopAndroidBase.Of(w));
        return r;
    });

    /// <summary>Registers (or replaces) the class under <paramref name="fullName"/>.</summary>
    public void Register(string fullName, IJavaClass cls) => _classes[fullName] = cls;

    public bool Contains(string fullName) => _classes.ContainsKey(fullName);

    /// <summary>Calls a static method of the class without a handle; throws <see cref="TypeLoadException"/> when none is registered under that name.</summary>
    public object? CallStatic(string fullName, string method, IReadOnlyList<object?> args) =>
        _classes.TryGetValue(fullName, out var c)
            ? c.CallStatic(method, args)
            : throw new TypeLoadException($"Class not found: {fullName}");

    /// <summary>A fresh handle to the class; throws <see cref="TypeLoadException"/> when none is registered under that name.</summary>
    public JavaClassHandle Open(string fullName) =>
        _classes.TryGetValue(fullName, out var c)
            ? new JavaClassHandle(fullName, c)
            : throw new TypeLoadException($"Class not found: {fullName}");
}

/// <summary>A handle to one class for a few calls; let it go (dispose) afterwards.</summary>
public sealed class JavaClassHandle : IDisposable
{
    private IJavaClass? _class;

    internal JavaClassHandle(string fullName, IJavaClass cls)
    {
        FullName = fullName;
        _class = cls;
    }

    public string FullName { get; }

    public void CallStatic(string method, params object?[] args) => Target.CallStatic(method, args);

    /// <summary>Calls a static method that returns a value of type T.</summary>
    public T CallStatic<T>(string method, params object?[] args) =>
        Target.CallStatic(method, args) is T t
            ? t
            : throw new InvalidCastException($"{FullName}.{method} did not return a {typeof(T).Name}");

    private IJavaClass Target => _class ?? throw new ObjectDisposedException(FullName);

    public void Dispose() => _class = null;
}
