using System.Collections;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Net;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The longest request a player can type.</summary>
    public const int RequestMaxLength = 300;

    /// <summary>The start screen's request button: the form, ready for typing.</summary>
    public void ShowRequestForm()
    {
        Pn_Vopros.SetActive(true);
        LabelOf(Names.Text_Error).Text = "";
    }

    /// <summary>The form's send button: a request with some text in it goes to the games server.</summary>
    public void SendZapros()
    {
        if (InputText.Text.Length == 0)
        {
            // Nothing to send: the form says so where its answer shows.
            var status = LabelOf(Names.Text_Error);
            status.Text = lng == 1 ? "Сначала напишите вопрос." : "Write your question first.";
            status.Color = Style.DangerText;
            PlaySnd(9, 1);
            return;
        }
        LabelOf(Names.Text_Error).Color = Style.TextOnLight;
        if (_requestOnItsWay is { Done: false })
        {
            // One request at a time: a second press would send the same text twice.
            Log("Запрос ещё в пути, второй не отправляем");
            PlaySnd(9, 1);
            return;
        }
        _p.Sequences.Start(Owner, WaitForRequest(), nameof(WaitForRequest));
    }

    /// <summary>The request last sent, until its answer (or its failure) has come.</summary>
    private HttpRequest? _requestOnItsWay;

    /// <summary>The player's request with the current level; the form says whether it went.</summary>
    private IEnumerator WaitForRequest()
    {
        var q = level >= 0 && level < questions.Length ? questions[level] : null;
        var url = site_games + "/index.php?game_name=" + UrlText.FormEscape("Зорникс")
                  + "&level=" + UrlText.FormEscape((q?.Avtor ?? "") + "-" + (q?.Question ?? ""))
                  + "&question=" + UrlText.FormEscape(InputText.Text);
        Log(url);
        var request = _requestOnItsWay = _p.Http.Get(url);
        yield return Wait.Until(() => request.Done);
        var status = LabelOf(Names.Text_Error);
        if (request.Error != null)
        {
            // The player is told that it did not go, rather than thanked.
            status.Text = lng == 1
                ? "<color=red>Запрос не отправлен: нет связи с сервером. Попробуйте позже.</color>"
                : "<color=red>The request was not sent: the server cannot be reached. Please try later.</color>";
            Log("WWW Error: " + request.Error);
        }
        else
        {
            if (lng == 1) status.Text = "Запрос отправлен. Спасибо!";
            Log("WWW Ok!: " + request.Text);
        }
    }
}
