using System.Collections;
using System.Globalization;
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The game's name on the records server.</summary>
    public const string RecordsGame = "zorniks";
    /// <summary>The record panel's header colour after a day's or a year's record, and after an ordinary result.</summary>
    public static readonly Color32 RecordBeaten = new(217, 0, 0, 165), RecordOrdinary = new(0, 129, 0, 165);

    /// <summary>Submits a score to the records server and shows the player's ranks in the record panel.</summary>
    public void PostRecord(string user_id, int records) => PostRecord(user_id, records, pressed: false);

    /// <summary>The start screen's records button: the current score goes to the records server.</summary>
    public void ShowRecords() => PostRecord(user_id, record, pressed: true);

    private void PostRecord(string user, int records, bool pressed)
        => _p.Sequences.Start(Owner, EPostRecord(user, records, pressed), nameof(PostRecord));

    private IEnumerator EPostRecord(string user, int records, bool pressed)
    {
        var request = _p.Http.Get(site_records + "/index.php?user=" + user + "&record="
                                  + records.ToString(CultureInfo.InvariantCulture) + "&game=" + RecordsGame);
        yield return Wait.Until(() => request.Done);
        if (request.Error != null || request.Bytes.Length == 0)
        {
            if (pressed) NotReached();
            yield break;
        }
        var body = request.Text;
        Log(body);
        var f = body.Split(',');
        if (f[0] != "Records")
        {
            Log("рекорд не записан");
            if (pressed) NotUnderstood();
            yield break;
        }
        Log("Добавлен рекорд успешно!");
        if (f.Length < 7)
        {
            if (pressed) NotUnderstood();
            yield break;
        }

        string text;
        Color32 colour;
        if (f[6] == "1" || f[5] == "1")
        {
            text = (f[6] == "1" ? "ПОБИЛИ РЕКОРД ГОДА: " : "ПОБИЛИ РЕКОРД ДНЯ: ") + records + " \n  Вы в рейтинге сегодня №" + f[1]
                   + "\n Макс. рекорд сегодня: " + f[2] + "\n Вы в рейтинге за год №" + f[3] + "\n Макс. рекорд в игре: " + f[4];
            PlaySnd(8, 1);
            colour = RecordBeaten;
        }
        else
        {
            text = "ВАШ РЕКОРД: " + records + " очков  \n  Вы в рейтинге сегодня №" + f[1] + "\n Макс. рекорд сегодня: " + f[2]
                   + " \n Вы в рейтинге за год №" + f[3] + "\n Макс. рекорд в игре: " + f[4];
            colour = RecordOrdinary;
        }
        Php_Record.Text = text;
        ShowRecordBand(colour == RecordBeaten);
        Panel_Record.SetActive(true);
    }

    /// <summary>
    /// The record panel's header band: red with a medal and "A new record!" for a beaten record,
    /// green with the chart and "Your result" for an ordinary one, so its colour is never all it says.
    /// </summary>
    private void ShowRecordBand(bool beaten)
    {
        var band = Scene.Get(Names.RecordBand);
        band.Require<Image>().Color = beaten ? RecordBeaten : RecordOrdinary;
        band.FindDescendant(Names.RecordIcon)!.Require<Image>().Sprite = beaten ? "Icons/achievements" : "Icons/records";
        var title = band.FindDescendant(Names.RecordTitle)!;
        var words = title.Require<lng>();
        (words.Rus, words.Eng) = beaten ? ("Новый рекорд!", "A new record!") : ("Ваш результат", "Your result");
        // Shown as the panel opens, before the words' own step of the next frame.
        title.Require<Label>().Text = lng != 0 ? words.Rus : words.Eng;
    }

    /// <summary>The notice for a control whose server did not answer.</summary>
    private void NotReached() =>
        ShowNotice("Нет связи с сервером. Попробуйте позже.", "The server cannot be reached. Please try later.");

    /// <summary>The notice for a control whose server answered something the game cannot read.</summary>
    private void NotUnderstood() =>
        ShowNotice("Сервер ответил непонятно. Попробуйте позже.", "The server gave an answer the game cannot read. Please try later.");
}
