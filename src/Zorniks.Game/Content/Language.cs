using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The language button: switches catalogue, keyboard alphabet and texts, carrying progress over.</summary>
    public void ChangeLang()
    {
        SaveData();
        Log(lng.ToString());
        var icon = Scene.Get(Names.Image_Lng).Require<Image>();
        if (lng != 0)
        {
            lng = 0;
            icon.Sprite = buttonSprites2[0];
            Store.SetInt("lng", 0);
            LoadJsonENG();
            azbuka = EnglishAzbuka.ToCharArray();
        }
        else
        {
            icon.Sprite = buttonSprites2[1];
            lng = 1;
            Store.SetInt("lng", 1);
            LoadJsonRU();
            azbuka = RussianAzbuka.ToCharArray();
        }
        record = 0;
        LoadData();
        // A set-up refused now would leave the old language's word on screen.
        SettleSquares();
        NewLevel();
        if (record <= 0)
        {
            Text_Record.Text = "0";
            record = 0;
        }
        else Text_Record.Text = record.ToString();
        LabelOf(Names.Text_Record_Start).Text = RecordLine();
    }
}
