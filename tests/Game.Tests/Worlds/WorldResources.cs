using Engine;

namespace Game.Tests;

public static class WorldResources
{
    /// <summary>Registers <paramref name="text"/> as the text resource at <paramref name="path"/>, over a shipped one.</summary>
    public static void Text(this World world, string path, string text) => world.Resources.Register(TextAsset.FromText(path, text));
}
