using Engine;
using Engine.UI;
using Game.App;

namespace Game.UI;

/// <summary>
/// A counted full-screen input blocker: each <see cref="RequestMask"/> holds it up until a matching
/// <see cref="CancelMask"/>. The mask object carries the engine's <see cref="ScreenBlocker"/>. Main thread only.
/// </summary>
public sealed class UIMaskManager : Component
{
    /// <summary>The full-screen object that swallows input.</summary>
    public GameObject? MaskObj;

    private static MaskState S => GameRoot.Singleton<MaskState>();

    public static GameObject? StaticMaskObj => S.Mask;

    /// <summary>Holders of the mask.</summary>
    public static int MaskRequestTime => S.Count;

    protected override void OnCreate()
    {
        S.Count = 0;
        S.Mask = MaskObj;
        MaskObj?.SetActive(false);
    }

    public static void RequestMask()
    {
        var s = S;
        if (s.Mask != null)
        {
            s.Mask.Transform.SetAsLastSibling();
            s.Mask.SetActive(true);
        }
        s.Count++;
    }

    public static void CancelMask()
    {
        var s = S;
        bool last = s.Count <= 1;
        s.Count = Math.Max(0, s.Count - 1);
        if (last) Hide(s);
    }

    public static void ForceCancelMask()
    {
        S.Count = 0;
        Hide(S);
    }

    private static void Hide(MaskState s)
    {
        if (s.Mask == null) return;
        var blocker = s.Mask.GetComponent<ScreenBlocker>();
        if (blocker != null) blocker.ForceCancel();
        else s.Mask.SetActive(false);
    }

    private sealed class MaskState
    {
        public GameObject? Mask;
        public int Count;
    }
}
