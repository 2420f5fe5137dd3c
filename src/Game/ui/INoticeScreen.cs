using Game.App;

namespace Game.UI;

/// <summary>What the panel manager asks of the notice screen (which lives with the screens): show this notice.</summary>
public interface INoticeScreen
{
    void Show(Notice notice);
}
