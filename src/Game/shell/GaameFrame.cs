using System.Globalization;
using Engine;

namespace Game.Shell;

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
