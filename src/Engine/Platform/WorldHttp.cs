namespace Engine;

/// <summary>The world's HTTP service as a member of the world, which itself knows only its main-thread queue.</summary>
public static class WorldHttp
{
    extension(World world)
    {
        /// <summary>Size- and time-limited requests whose completion runs on the main thread (made on first use).</summary>
        public HttpService Http => HttpService.Of(world);
    }
}
