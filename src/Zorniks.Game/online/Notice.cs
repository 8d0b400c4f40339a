using Zorniks.Game.Content;
using Zorniks.Game.Scenes;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// A short notice that slides in from the top and leaves by itself. It keeps both forms and
    /// shows the one of the current language, a switch while it is up included. A new notice
    /// replaces one still showing.
    /// </summary>
    internal void ShowNotice(string rus, string eng)
    {
        var label = LabelOf(Names.OnlineNoticeText);
        var forms = label.Owner.Get<lng>() ?? label.Owner.Add(new lng(rus, eng));
        forms.Rus = rus;
        forms.Eng = eng;
        label.Text = lng == 1 ? rus : eng;
        Log("Сообщение: " + label.Text);
        Scene.Get(Names.OnlineNotice).Require<Platform.Animator>().PlayState(AnimStates.Notice);
    }
}
