using Engine;

namespace Game.UI.Screens;

/// <summary>
/// The game's panels by tag: how each is made and how its template is built. The templates are
/// registered as resources at "UIPrefab\" + tag.
/// </summary>
public static class ScreenCatalog
{
    private static readonly (string Tag, Func<UIBase> Make, Action<GameObject> Build)[] Panels =
    [
        (UITagType.UIStartLoading, () => new UIStartLoading(), UIStartLoading.BuildTemplate),
        (UITagType.UIPlay, () => new UIPlay(), UIPlay.BuildTemplate),
        (UITagType.UIStart, () => new UIStart(), UIStart.BuildTemplate),
        (UITagType.UIFailed, () => new UIFailed(), UIFailed.BuildTemplate),
        (UITagType.UIFinishTop, () => new UIFinishTop(), UIFinishTop.BuildTemplate),
        (UITagType.UICarDiscovered, () => new UICarDiscovered(), UICarDiscovered.BuildTemplate),
        (UITagType.UICompleted, () => new UICompleted(), UICompleted.BuildTemplate),
        (UITagType.UISetting, () => new UISetting(), UISetting.BuildTemplate),
        (UITagType.UIRate, () => new UIRate(), UIRate.BuildTemplate),
        (UITagType.UICarCollection, () => new UICarCollection(), UICarCollection.BuildTemplate),
        (UITagType.UINoNetwork, () => new UINoNetwork(), UINoNetwork.BuildTemplate),
        (UITagType.UIRank, () => new UIRank(), UIRank.BuildTemplate),
        (UITagType.UINickname, () => new UINickname(), UINickname.BuildTemplate),
        (UITagType.UIGuide, () => new UIGuide(), UIGuide.BuildTemplate),
        (UITagType.UILanguage, () => new UILanguage(), UILanguage.BuildTemplate),
        (UITagType.UINotice, () => new UINotice(), UINotice.BuildTemplate),
        (UITagType.UIQuit, () => new UIQuit(), UIQuit.BuildTemplate),
        (UITagType.UIPause, () => new UIPause(), UIPause.BuildTemplate),
        (UITagType.UIReplay, () => new UIReplay(), UIReplay.BuildTemplate),
        (UITagType.UIReplays, () => new UIReplays(), UIReplays.BuildTemplate),
    ];

    /// <summary>A fresh tag → panel factory map.</summary>
    public static Dictionary<string, Func<UIBase>> Factories() =>
        Panels.ToDictionary(p => p.Tag, p => p.Make, StringComparer.Ordinal);

    /// <summary>Registers every panel template the world does not have yet.</summary>
    public static void RegisterTemplates(World world)
    {
        foreach (var (tag, _, build) in Panels)
        {
            var path = UIPanelBase.TemplateFolder + tag;
            if (world.Resources.Exists<Template>(path)) continue;
            // Every text of a template that is a row of the language table follows the player's language.
            world.Resources.RegisterTemplate(world, path, go =>
            {
                build(go);
                I18n.TemplateTexts.Localise(go);
                // Right to left, the whole panel reads from the right.
                I18n.RightToLeftMirror.Build(go);
            });
        }
    }
}
