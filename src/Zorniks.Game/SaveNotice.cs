using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The strip at the foot of the screen that says the progress is not reaching the disk.</summary>
    public SceneObject SaveNotice = null!;

    /// <summary>
    /// Shows the notice while the store's writes fail (the store keeps trying at every frame's
    /// end), with the reason in the current language; it goes once a write succeeds.
    /// </summary>
    private void UpdateSaveNotice(float dt)
    {
        var problem = Store is ISaveStatus s ? s.SaveProblem : SaveProblem.None;
        // A saved game that could not be read is told once, for a few seconds, when nothing
        // more pressing is shown there.
        if (_keptAsideShown < KeptAsideSeconds && Store is IStoreReport { Start: not StoreStart.Read } r && problem == SaveProblem.None)
        {
            _keptAsideShown += dt;
            if (_keptAsideShown < KeptAsideSeconds) { ShowNotice(KeptAsideText(r.Start, lng)); return; }
        }
        bool show = problem != SaveProblem.None;
        if (SaveNotice.Active != show) SaveNotice.SetActive(show);
        if (!show) return;
        ShowNotice(SaveNoticeText(problem, lng));
    }

    /// <summary>How long the notice of a saved game kept aside stays.</summary>
    public const float KeptAsideSeconds = 8;
    private float _keptAsideShown;

    private void ShowNotice(string text)
    {
        if (!SaveNotice.Active) SaveNotice.SetActive(true);
        var label = SaveNotice.FindDescendant(Names.SaveNoticeText)!.Require<Label>();
        if (label.Text != text) label.Text = text;
    }

    /// <summary>The notice that the saved game could not be read and was kept aside beside it.</summary>
    public static string KeptAsideText(StoreStart start, int lng) => (start, lng == 1) switch
    {
        (StoreStart.BackupUsed, true) => "Сохранение испорчено: отложено, взята копия",
        (StoreStart.BackupUsed, false) => "Saved game damaged: kept aside, backup used",
        (_, true) => "Сохранение испорчено: отложено, новая игра",
        (_, false) => "Saved game unreadable: kept aside, new game",
    };

    /// <summary>"Прогресс не сохраняется: диск заполнен" and the like.</summary>
    public static string SaveNoticeText(SaveProblem problem, int lng)
    {
        string why = WriteProblemText(problem, lng);
        return lng == 1 ? "Прогресс не сохраняется: " + why + ". Пробуем снова…" : "Progress cannot be saved: " + why + ". Retrying…";
    }

    /// <summary>
    /// What the player is told when the game quits with progress it could not save: why, and
    /// where it was kept for the next start (null: nowhere, it is lost).
    /// </summary>
    public static string NotSavedAtQuitText(SaveProblem problem, int lng, string? keptIn)
    {
        string why = WriteProblemText(problem, lng);
        if (lng == 1)
            return "прогресс не сохранён (" + why + "); " + (keptIn != null
                ? "он оставлен в " + keptIn + " и вернётся при следующем запуске"
                : "оставить его негде: сыгранное после последнего сохранения потеряно");
        return "progress could not be saved (" + why + "); " + (keptIn != null
            ? "it is kept in " + keptIn + " and comes back at the next start"
            : "there is nowhere to keep it: what was played since the last save is lost");
    }

    /// <summary>Why a file could not be written, in the player's words and language: "диск заполнен", "the disk is full".</summary>
    public static string WriteProblemText(SaveProblem problem, int lng)
    {
        return (problem, lng == 1) switch
        {
            (SaveProblem.DiskFull, true) => "диск заполнен",
            (SaveProblem.DiskFull, false) => "the disk is full",
            (SaveProblem.ReadOnly, true) => "папка данных только для чтения",
            (SaveProblem.ReadOnly, false) => "the data folder is read-only",
            (SaveProblem.NoPermission, true) => "нет прав на запись в папку данных",
            (SaveProblem.NoPermission, false) => "no permission to write the data folder",
            (_, true) => "диск не принимает запись",
            (_, false) => "the disk refuses the write",
        };
    }
}
