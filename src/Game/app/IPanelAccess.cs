namespace Game.App;

/// <summary>What the app shell needs of the panel manager: whether a panel shows, and showing or hiding one by tag.</summary>
public interface IPanelAccess
{
    bool IsUIActiveByTag(string tag);
    void ShowUI(string tag);
    void HideUI(string tag);
}
