namespace Engine;

/// <summary>The world's resources as a member of the world, which itself knows only their folder.</summary>
public static class WorldResources
{
    extension(World world)
    {
        /// <summary>Templates, meshes, pictures and texts by path (made on first use).</summary>
        public ResourceLibrary Resources => ResourceLibrary.Of(world);
    }
}
