using System.Globalization;
using Engine;

namespace Game.Shell;

/// <summary>Average frame rate since start ("FPS:" + frames / seconds), shown once more than a second has passed.</summary>
public sealed class GameFps : Component
{
    public string FPSText { get; private set; } = "";
    public float PassedTime { get; private set; }
    public float PassedFrame { get; private set; }

    protected override void OnStart()
    {
        PassedTime = 0;
        PassedFrame = 0;
    }

    protected override void OnFrame()
    {
        PassedTime += World.Time.DeltaTime;
        PassedFrame += 1;
        if (PassedTime > 1f) FPSText = "FPS:" + ((int)Math.Floor(PassedFrame / PassedTime)).ToString(CultureInfo.InvariantCulture);
    }
}
