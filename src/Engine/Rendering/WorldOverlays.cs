namespace Engine;

/// <summary>The world's overlay painters as a member of the world, which itself knows nothing of drawing.</summary>
public static class WorldOverlays
{
    extension(World world)
    {
        /// <summary>The painters hosts call in order after drawing the 3D scene (made on first use).</summary>
        public OverlayRegistry Overlays => OverlayRegistry.Of(world);
    }
}
