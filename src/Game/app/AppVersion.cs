using System.Reflection;

namespace Game.App;

/// <summary>
/// The game's version: one number, from the repository's VERSION file through the build into the
/// assembly. Everything that shows or records a version reads it here (--version, the first log
/// line, the settings screen, the HTTP user agent, a replay's fingerprint), so they never disagree.
/// </summary>
public static class AppVersion
{
    /// <summary>The version, such as "1.0.0" (a pre-release carries its tag: "1.1.0-beta.2").</summary>
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The product and its version, as --version prints it.</summary>
    public static string Line => $"Twin Lanes {Text}";
}
