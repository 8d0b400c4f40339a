using System.Collections;
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Seconds between two points of the count-up.</summary>
    public const float CountUpStep = 0.2f;

    /// <summary>One word's count-up: how many points it adds and how many are still to be shown.</summary>
    private sealed class CountUp(int z, QuestionList[] catalogue)
    {
        public readonly int Z = z;
        /// <summary>The catalogue whose score the points belong to.</summary>
        public readonly QuestionList[] Catalogue = catalogue;
        public int Left = Math.Max(z, 0);
        public bool Finished;
    }

    private Action<bool>? _scoreReported;
    /// <summary>The callback of the completed game's score report (one instance serves every report).</summary>
    private Action<bool>? _winReported;
    /// <summary>The count-ups still running, whose points the score label has yet to show.</summary>
    private readonly List<CountUp> _counting = new();

    /// <summary>
    /// A solved word's <paramref name="z"/> points and coins. They belong to the player at once:
    /// the score and the balance grow now, and a new best and the balance reach the store now,
    /// so that a game cut off mid-count loses nothing. The score label then counts the points up
    /// one by one; at the end the coin label shows the new balance and the record line is
    /// refreshed. The sequence belongs to <paramref name="owner"/> (the tile that accepted the
    /// word, else the controller); if the owner goes first, the label shows the whole score at once.
    /// </summary>
    public void NewRecord(int z, SceneObject? owner = null)
    {
        Log("Отсчитываем рекорды" + z + "сейчас рекорд" + record);
        var c = new CountUp(z, questions);
        if (z > 0)
        {
            record = Saturating.Add(record, z);
            if (record > Store.GetInt("Record"))
            {
                Store.SetInt("Record", record);
                Log("Запишем новый рекорд");
                if (google_play)
                    _p.GameServices.ReportScore(record, liderboard, _scoreReported ??= OnScoreReported);
            }
            money = Saturating.Add(money, z);
            if (money > Store.GetInt("Money"))
            {
                Store.SetInt("Money", money);
                Log("Запишем деньги");
            }
        }
        _counting.Add(c);
        _p.Sequences.Start(owner ?? Owner, ENewRecord(c), nameof(NewRecord), () => FinishAtOnce(c));
    }

    private IEnumerator ENewRecord(CountUp c)
    {
        while (c.Left > 0)
        {
            if (ScoreRebuilt(c)) break;
            c.Left -= 1;
            Text_Record.Text = ShownRecord().ToString();
            yield return Wait.Seconds(CountUpStep);
        }
        EndCountUp(c);
    }

    /// <summary>The score as the label counts it: the points of running count-ups not yet shown are left out.</summary>
    private int ShownRecord()
    {
        long shown = record;
        foreach (var c in _counting)
            if (!ScoreRebuilt(c)) shown -= c.Left;
        return (int)Math.Max(shown, int.MinValue);
    }

    /// <summary>The owner went mid-count: the label shows the rest at once, then the end steps run.</summary>
    private void FinishAtOnce(CountUp c)
    {
        if (c.Finished) return;
        if (c.Left > 0 && !ScoreRebuilt(c))
        {
            c.Left = 0;
            Text_Record.Text = ShownRecord().ToString();
        }
        EndCountUp(c);
    }

    /// <summary>
    /// The other language's catalogue was loaded meanwhile and the score rebuilt from its saved
    /// points: the rest of this word's count belongs to the old score, not to the one shown now.
    /// </summary>
    private bool ScoreRebuilt(CountUp c) => !ReferenceEquals(c.Catalogue, questions);

    private void EndCountUp(CountUp c)
    {
        if (c.Finished) return;
        c.Finished = true;
        c.Left = 0;
        _counting.Remove(c);
        Log("Отсчитываем рекорды" + c.Z + "потом рекорд" + record);
        LabelOf(Names.Text_Record_Start).Text = RecordLine();
        Text_Money.Text = money.ToString();
    }

    /// <summary>The game services' answer to a score report.</summary>
    private void OnScoreReported(bool success)
    {
        if (success) Log("Удачно добавлен в рейтинг");
    }
}
