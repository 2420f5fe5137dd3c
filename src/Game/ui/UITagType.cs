/*
 * Holds panel tags as strings taken from the field names, so a tag is changed by renaming its
 * field. UIPrefabMgr matches a tag against scene child names ordinally, so case and spelling must
 * agree exactly.
 */
namespace Game.UI;

/// <summary>The tags of the game's panels; each equals the class name of the panel it opens.</summary>
public static class UITagType
{
    /// <summary>
    /// Inside this class nameof binds to the field itself, not to a panel class of the same name,
    /// so renaming only the class still compiles and leaves the tag "UIStartLoading" behind.
    /// </summary>
    public static readonly string UIStartLoading = nameof(UIStartLoading);
    public static readonly string UIPlay = nameof(UIPlay);
    public static readonly string UIStart = nameof(UIStart);
    public static readonly string UIFailed = nameof(UIFailed);
    public static readonly string UIFinishTop = nameof(UIFinishTop);
    public static readonly string UICarDiscovered = nameof(UICarDiscovered);
    public static readonly string UICompleted = nameof(UICompleted);
    public static readonly string UISetting = nameof(UISetting);
    public static readonly string UIRate = nameof(UIRate);
    public static readonly string UICarCollection = nameof(UICarCollection);
    public static readonly string UINoNetwork = nameof(UINoNetwork);
    public static readonly string UIRank = nameof(UIRank);
    public static readonly string UINickname = nameof(UINickname);
    public static readonly string UILanguage = nameof(UILanguage);
    public static readonly string UIGuide = nameof(UIGuide);
    public static readonly string UINotice = nameof(UINotice);
    public static readonly string UIQuit = nameof(UIQuit);
    public static readonly string UIPause = nameof(UIPause);
    /// <summary>
    /// One letter short of the next tag; exact key matching keeps "UIReplay" and "UIReplays" apart.
    /// </summary>
    public static readonly string UIReplay = nameof(UIReplay);
    public static readonly string UIReplays = nameof(UIReplays);
}
