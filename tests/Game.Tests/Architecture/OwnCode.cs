using System.Reflection;

namespace Game.Tests.Architecture;

/// <summary>
/// How the architecture checks read the game's and the engine's own built code: every member a type
/// declares, public or not, since a rule can be broken in private code too. Only our own assemblies
/// are read this way; no check looks at another library's members.
/// </summary>
internal static class OwnCode
{
    /// <summary>Every member a type declares itself: instance and static, public or not.</summary>
    public const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every instance member of a type, its own or inherited, public or not.</summary>
    public const BindingFlags Instance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
}
