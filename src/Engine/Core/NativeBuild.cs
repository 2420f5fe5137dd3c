namespace Engine;

/// <summary>
/// What the natively compiled build (scripts/publish.sh) relies on where the engine reads types by
/// reflection: the game's own assemblies are compiled whole, with every type's fields, methods and
/// constructors, so component types found at run time keep what the copier and the hook table read.
/// </summary>
internal static class NativeBuild
{
    public const string KeepsComponentTypes =
        "Component types come from the game's own assemblies, which the native build keeps whole (TrimmerRootAssembly).";
}
