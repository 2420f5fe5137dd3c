namespace Engine;

/// <summary>The world's scenes as a member of the world, though the world itself knows only <see cref="ISceneLoads"/>.</summary>
public static class WorldScenes
{
    extension(World world)
    {
        /// <summary>Scenes by name: registration, loading and the active scene (made on first use).</summary>
        public SceneManager Scenes => SceneManager.Of(world);
    }
}
