using System.Collections;
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The tint of the leaderboard button once the player is signed in.</summary>
    public static readonly Color32 SignedInTint = new(0, 179, 255, 255);
    /// <summary>The longest display name (the leaderboard's own limit).</summary>
    public const int NameMaxLength = 32;
    /// <summary>The stored key of the player's display name.</summary>
    public const string PlayerNameKey = "player_name";

    private Action<bool>? _signedIn;

    /// <summary>
    /// The leaderboard button. Signed in: the leaderboard. Not yet: the sign-in, under the name
    /// the player gave once (asked for on the first press); this press opens no leaderboard.
    /// </summary>
    public void ViewLiderBoard()
    {
        if (google_play)
        {
            OpenLeaderboard();
            return;
        }
        var name = Store.GetString(PlayerNameKey).Trim();
        if (name.Length == 0)
        {
            Scene.Get(Names.NameInput).Require<TextField>().Value = "";
            LabelOf(Names.NameStatus).Text = "";
            Scene.Get(Names.Pn_Name).SetActive(true);
            return;
        }
        SignIn(name);
    }

    /// <summary>The name form's button: the name is kept and the sign-in starts.</summary>
    public void SignInWithName()
    {
        var name = Scene.Get(Names.NameInput).Require<TextField>().Value.Trim();
        if (name.Length == 0)
        {
            LabelOf(Names.NameStatus).Text = lng == 1 ? "<color=red>Напишите имя для таблицы рекордов</color>" : "<color=red>Type a name for the leaderboard</color>";
            return;
        }
        Store.SetString(PlayerNameKey, name);
        Scene.Get(Names.Pn_Name).SetActive(false);
        SignIn(name);
    }

    private void SignIn(string name) => _p.GameServices.SignIn(user_id, name, _signedIn ??= OnSignedIn);

    /// <summary>The game services' answer to a sign-in.</summary>
    private void OnSignedIn(bool success)
    {
        if (!success)
        {
            Log("Не получилось войдти google play");
            NotReached();
            return;
        }
        Log("Вошли google play");
        google_play = true;
        Knopka.Require<Image>().Color = SignedInTint;
        ShowNotice("Вы вошли! Новые рекорды попадут в таблицу.", "Signed in! New bests go to the leaderboard.");
        SendUnlockedAchievements();
    }

    /// <summary>The in-game leaderboard: the top 50, best first, the player's own row marked, their rank below when outside the top.</summary>
    private void OpenLeaderboard()
    {
        var panel = Scene.Get(Names.Pn_Liders);
        Scene.RemoveChildren(Scene.Get(Names.LidersRows));
        LabelOf(Names.LidersOwn).Text = "";
        LabelOf(Names.LidersStatus).Text = lng == 1 ? "Загрузка…" : "Loading…";
        panel.SetActive(true);
        _p.GameServices.LoadLeaderboard(liderboard, page =>
        {
            if (!panel.ActiveInHierarchy) return;
            if (page == null)
            {
                LabelOf(Names.LidersStatus).Text = lng == 1 ? "Таблица не загрузилась: нет связи с сервером." : "The leaderboard did not load: no connection to the server.";
                NotReached();
                return;
            }
            ShowLeaderboard(page);
        });
    }

    private void ShowLeaderboard(LeaderboardPage page)
    {
        var rows = Scene.Get(Names.LidersRows);
        // The services say which row is the player's: names and scores can be anyone's.
        int ownIndex = page.Top.ToList().FindIndex(e => e.You);
        for (int i = 0; i < page.Top.Count; i++)
            OnlinePanels.LeaderboardRow(rows, i, page.Top[i], own: i == ownIndex);
        OnlinePanels.FitRows(rows, page.Top.Count);
        Scene.Get(Names.Pn_Liders).FindDescendant(Names.LidersScroll)!.Require<ScrollView>().VerticalPosition = 1;
        LabelOf(Names.LidersStatus).Text = page.Top.Count == 0 ? (lng == 1 ? "В таблице пока никого нет." : "Nobody is on the leaderboard yet.") : "";
        LabelOf(Names.LidersOwn).Text = page.OwnRank switch
        {
            null => lng == 1 ? "Ваш новый рекорд появится в таблице." : "Your next best will appear here.",
            _ when ownIndex >= 0 => lng == 1 ? "Вы на " + page.OwnRank + " месте!" : "You are number " + page.OwnRank + "!",
            _ => lng == 1 ? "Ваше место: " + page.OwnRank + " (" + page.OwnScore + " очков)" : "Your rank: " + page.OwnRank + " (" + page.OwnScore + " points)",
        };
        Log("Таблица рекордов: " + page.Top.Count + " строк, ваше место " + (page.OwnRank?.ToString() ?? "-") + (ownIndex >= 0 ? " (строка " + (ownIndex + 1) + ")" : ""));
    }

    /// <summary>Closes the leaderboard.</summary>
    public void CloseLeaderboard() => Scene.Get(Names.Pn_Liders).SetActive(false);

    /// <summary>Closes the name form without signing in.</summary>
    public void CloseNameForm() => Scene.Get(Names.Pn_Name).SetActive(false);
}
