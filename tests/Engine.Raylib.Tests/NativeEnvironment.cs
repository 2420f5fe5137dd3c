using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests;

/// <summary>
/// Sets a variable for both .NET and native code: .NET keeps its own copy of the environment, so
/// Raylib and Xlib would otherwise go on seeing the old DISPLAY. The window tests run one at a time.
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = value == null ? unsetenv(name) : setenv(name, value, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
