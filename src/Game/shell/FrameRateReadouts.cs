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

/// <summary>Frame rate of the last second ("Frame: " + frames / seconds), refreshed once a second.</summary>
public sealed class GaameFrame : Component
{
    public string FrameText { get; private set; } = "";
    public float PassedTime { get; private set; }
    public int FrameCount { get; private set; }

    protected override void OnFrame()
    {
        FrameCount += 1;
        PassedTime += World.Time.DeltaTime;
        if (PassedTime < 1f) return;
        FrameText = "Frame: " + ((int)Math.Floor(FrameCount / PassedTime)).ToString(CultureInfo.InvariantCulture);
        FrameCount = 0;
        PassedTime = 0;
    }
}
