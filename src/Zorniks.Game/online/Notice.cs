using Zorniks.Game.Scenes;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// A short notice that slides in from the top and leaves by itself, in the current language.
    /// A new notice replaces one still showing.
    /// </summary>
    internal void ShowNotice(string rus, string eng)
    {
        var text = lng == 1 ? rus : eng;
        LabelOf(Names.OnlineNoticeText).Text = text;
        Log("Сообщение: " + text);
        Scene.Get(Names.OnlineNotice).Require<Platform.Animator>().PlayState(AnimStates.Notice);
    }
}
