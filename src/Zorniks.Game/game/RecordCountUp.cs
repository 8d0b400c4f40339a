using System.Collections;
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Seconds between two points of the count-up.</summary>
    public const float CountUpStep = 0.2f;

    /// <summary>One word's count-up: how many points it adds and how many it has added so far.</summary>
    private sealed class CountUp(int z, QuestionList[] catalogue)
    {
        public readonly int Z = z;
        /// <summary>The catalogue whose score the points belong to.</summary>
        public readonly QuestionList[] Catalogue = catalogue;
        public int Added;
        public bool Finished;
    }

    private Action<bool>? _scoreReported;

    /// <summary>
    /// Adds a solved word's <paramref name="z"/> points to the score one by one, then refreshes the
    /// record line, stores a new best (reporting it when signed in) and pays <paramref name="z"/> coins.
    /// The sequence belongs to <paramref name="owner"/> (the tile that accepted the word, else the
    /// controller); if the owner goes before the count ends, the rest is counted at once, so no
    /// point or coin of the word is lost.
    /// </summary>
    public void NewRecord(int z, SceneObject? owner = null)
    {
        var c = new CountUp(z, questions);
        _p.Sequences.Start(owner ?? Owner, ENewRecord(c), nameof(NewRecord), () => FinishAtOnce(c));
    }

    private IEnumerator ENewRecord(CountUp c)
    {
        Log("Отсчитываем рекорды" + c.Z + "сейчас рекорд" + record);
        for (int v = 0; v < c.Z; v++)
        {
            if (ScoreRebuilt(c)) break;
            record += 1;
            c.Added += 1;
            Text_Record.Text = record.ToString();
            yield return Wait.Seconds(CountUpStep);
        }
        EndCountUp(c);
    }

    /// <summary>The owner went mid-count: the remaining points arrive in one go, then the end steps run.</summary>
    private void FinishAtOnce(CountUp c)
    {
        if (c.Finished) return;
        if (c.Added < c.Z && !ScoreRebuilt(c))
        {
            record += c.Z - c.Added;
            c.Added = c.Z;
            Text_Record.Text = record.ToString();
        }
        EndCountUp(c);
    }

    /// <summary>
    /// The other language's catalogue was loaded meanwhile and the score rebuilt from its saved
    /// points: the rest of this word's points belong to the old score, not to this one. The
    /// coins are paid all the same.
    /// </summary>
    private bool ScoreRebuilt(CountUp c) => !ReferenceEquals(c.Catalogue, questions);

    private void EndCountUp(CountUp c)
    {
        if (c.Finished) return;
        c.Finished = true;
        Log("Отсчитываем рекорды" + c.Z + "потом рекорд" + record);

        LabelOf(Names.Text_Record_Start).Text = RecordLine();

        if (record > Store.GetInt("Record"))
        {
            Store.SetInt("Record", record);
            Log("Запишем новый рекорд");
            if (google_play)
                _p.GameServices.ReportScore(record, liderboard, _scoreReported ??= OnScoreReported);
        }

        money += c.Z;
        Text_Money.Text = money.ToString();
        if (money > Store.GetInt("Money"))
        {
            Store.SetInt("Money", money);
            Log("Запишем деньги");
        }
    }

    /// <summary>The game services' answer to a score report.</summary>
    private void OnScoreReported(bool success)
    {
        if (success) Log("Удачно добавлен в рейтинг");
    }
}
