namespace Zorniks.Server.Records;

/// <summary>
/// Numbers the players of the rankings 0, 1, 2, … in the order they come, so that each ranking
/// keeps a player's score in a plain array at that number. The players sit in one array and an
/// open-addressing table of numbers finds them: 16 bytes a player and a few for the table, where
/// a dictionary would spend about twice that on its entries, links and hash codes.
/// </summary>
public sealed class PlayerIndex
{
    private Guid[] _players;
    private int[] _slots;      // number + 1 of the player found here; 0: empty
    private int _mask;

    public PlayerIndex(int expected = 0)
    {
        _players = new Guid[Math.Max(16, expected)];
        int slots = 32;
        while (slots * 3 / 4 < _players.Length) slots *= 2;
        _slots = new int[slots];
        _mask = slots - 1;
    }

    public int Count { get; private set; }

    public Guid this[int id] => _players[id];

    /// <summary>The bytes held, for the memory figures.</summary>
    public long Bytes => (long)_players.Length * 16 + (long)_slots.Length * 4;

    /// <summary>The players in the order of their numbers.</summary>
    public ReadOnlySpan<Guid> Players => _players.AsSpan(0, Count);

    /// <summary>The table that finds the players, as <see cref="Of"/> takes it back.</summary>
    public ReadOnlySpan<int> Slots => _slots;

    /// <summary>
    /// An index numbering these players in this order, found through the table it had (so that
    /// a million players need not be placed again); throws <see cref="InvalidDataException"/>
    /// when the table cannot be the one of these players.
    /// </summary>
    public static PlayerIndex Of(Guid[] players, int[] slots)
    {
        if (slots.Length < 32 || (slots.Length & (slots.Length - 1)) != 0 || players.Length > slots.Length / 4 * 3)
            throw new InvalidDataException("the players' table has the wrong size");
        int filled = 0;
        foreach (int at in slots)
        {
            if ((uint)at > (uint)players.Length) throw new InvalidDataException("the players' table names a player that is not there");
            if (at != 0) filled++;
        }
        if (filled != players.Length) throw new InvalidDataException("the players' table does not hold every player once");
        var index = new PlayerIndex { _players = players, _slots = slots, _mask = slots.Length - 1, Count = players.Length };
        if (players.Length > 0 && index.Find(players[^1]) != players.Length - 1) throw new InvalidDataException("the players' table does not find its players");
        return index;
    }

    /// <summary>The player's number, or -1 when the player has none.</summary>
    public int Find(Guid player)
    {
        for (int s = Home(player); ; s = (s + 1) & _mask)
        {
            int at = _slots[s];
            if (at == 0) return -1;
            if (_players[at - 1] == player) return at - 1;
        }
    }

    /// <summary>The player's number, given now when the player had none.</summary>
    public int Add(Guid player)
    {
        int s = Home(player);
        for (; ; s = (s + 1) & _mask)
        {
            int at = _slots[s];
            if (at == 0) break;
            if (_players[at - 1] == player) return at - 1;
        }
        int id = Count;
        if (id == _players.Length) Array.Resize(ref _players, checked(id + Math.Max(16, id / 2)));
        _players[id] = player;
        _slots[s] = id + 1;
        Count = id + 1;
        if (Count > _slots.Length / 4 * 3) Grow();
        return id;
    }

    private void Grow()
    {
        _slots = new int[_slots.Length * 2];
        _mask = _slots.Length - 1;
        for (int id = 0; id < Count; id++)
        {
            int s = Home(_players[id]);
            while (_slots[s] != 0) s = (s + 1) & _mask;
            _slots[s] = id + 1;
        }
    }

    // GUIDs made at random are spread well already; the multiply mixes any that are not.
    private int Home(Guid player) => (int)(((uint)player.GetHashCode() * 0x9E3779B9u) >> 7) & _mask;
}
