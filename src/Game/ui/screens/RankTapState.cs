using Engine;

namespace Game.UI.Screens;

/// <summary>The look of a rank screen tab: its released face and text, or its selected ones.</summary>
public sealed class RankTapState : Component
{
    public GameObject? Release;
    public GameObject? ReleaseText;
    public GameObject? Selected;
    public GameObject? SelectedText;

    /// <summary>Shows the selected or the released look; with <paramref name="changeSibling"/> a selected tab is drawn above its sibling.</summary>
    public void SetTapState(bool selected, bool changeSibling)
    {
        Release?.SetActive(!selected);
        ReleaseText?.SetActive(!selected);
        Selected?.SetActive(selected);
        SelectedText?.SetActive(selected);
        if (!changeSibling) return;
        if (selected) Transform.SetAsLastSibling();
        else Transform.SetAsFirstSibling();
    }
}
