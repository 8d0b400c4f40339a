using System.Runtime.InteropServices;

namespace Zorniks.Server.Records;

/// <summary>
/// The rankings written to a file as they stand after a batch, and read back at start in a few
/// tens of milliseconds even with a million players, where reading them from the record rows
/// takes seconds: the players of each index one after the other (16 bytes each) with the table
/// that finds them, and each
/// ranking's scores and who has one, with the change counter they reflect and the database they
/// are of; then the leaderboards held, each with its players, scores and top rows. The writer
/// then catches up with the rows and scores written since, as with another process's.
/// </summary>
public sealed partial class Rankings
{
    private const ulong Magic = 0x334B4E524F5A;     // "ZORNK3": with the leaderboards
    private const ulong MagicMask = 0xFFFFFFFFFF;   // "ZORNK", whatever the version

    /// <summary>True when something was kept since the last snapshot (or none was made).</summary>
    public bool ChangedSince(long snapshotCounter) => _seen >= 0 && _seen != snapshotCounter;

    /// <summary>The rankings as one block of bytes, made of copies (the writer goes on while it is written out).</summary>
    /// <param name="leaderboards">The leaderboards held, written when they reflect the same change as the rankings (else none is).</param>
    public byte[] Snapshot(long database, Leaderboards? leaderboards = null)
    {
        var indexes = _days.Values.Concat(_years.Values).Select(b => b.Index).Distinct().ToList();
        var held = leaderboards != null && leaderboards.Seen == _seen ? leaderboards.All.OrderBy(b => b.Name, StringComparer.Ordinal).Select(b => (b.Name, Parts: b.Export())).ToList() : [];
        long size = 1024 + indexes.Sum(i => i.Count * 16L + i.Slots.Length * 4L) + _days.Values.Concat(_years.Values).Sum(b => b.Index.Count * 5L)
            + held.Sum(b => b.Parts.Index.Count * 21L + b.Parts.Index.Slots.Length * 4L + b.Parts.Top.Length * 28L);
        using var mem = new MemoryStream((int)Math.Min(size, Array.MaxLength));
        using (var w = new BinaryWriter(mem, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(database);
            w.Write(_seen);
            w.Write(_ever.Count);
            foreach (var (game, best) in _ever)
            {
                w.Write(game);
                w.Write(best.HasValue);
                w.Write(best ?? 0);
            }
            w.Write(indexes.Count);
            foreach (var index in indexes)
            {
                w.Write(index.Count);
                w.Write(MemoryMarshal.AsBytes(index.Players));
                w.Write(index.Slots.Length);
                w.Write(MemoryMarshal.AsBytes(index.Slots));
            }
            var boards = _days.Select(d => (Game: d.Key.Game, Key: d.Key.Day, Board: d.Value))
                .Concat(_years.Select(y => (Game: y.Key.Game, Key: y.Key.Year.ToString(System.Globalization.CultureInfo.InvariantCulture), Board: y.Value))).ToList();
            w.Write(boards.Count);
            foreach (var (game, key, board) in boards)
            {
                w.Write(game);
                w.Write(key);
                w.Write(indexes.IndexOf(board.Index));
                var (has, best) = board.Export(board.Index.Count);
                w.Write(best.Length);
                w.Write(MemoryMarshal.AsBytes(has.AsSpan()));
                w.Write(MemoryMarshal.AsBytes(best.AsSpan()));
            }
            w.Write(held.Count);
            foreach (var (name, (index, has, best, top)) in held)
            {
                w.Write(name);
                w.Write(index.Count);
                w.Write(MemoryMarshal.AsBytes(index.Players));
                w.Write(index.Slots.Length);
                w.Write(MemoryMarshal.AsBytes(index.Slots));
                w.Write(best.Length);
                w.Write(MemoryMarshal.AsBytes(has.AsSpan()));
                w.Write(MemoryMarshal.AsBytes(best.AsSpan()));
                w.Write(top.Length);
                foreach (var (player, score, atMs) in top)
                {
                    w.Write(player.ToByteArray());
                    w.Write(score);
                    w.Write(atMs);
                }
            }
            w.Write(Checksum(mem.GetBuffer().AsSpan(0, (int)mem.Length)));
        }
        return mem.ToArray();
    }

    /// <summary>
    /// Takes up the rankings of a snapshot of this database, and gives its leaderboards (which
    /// reflect the same change, <see cref="Seen"/>); false (nothing changed) when it is of another
    /// database or another version of the file. Throws <see cref="InvalidDataException"/> when the
    /// bytes are not a whole snapshot, or its parts do not agree: then nothing of it is taken up.
    /// </summary>
    public bool Restore(byte[] bytes, long database, out List<Leaderboard> boards, int topCount = 50)
    {
        boards = [];
        if (!BitConverter.IsLittleEndian) return false;
        if (bytes.Length < 32) throw new InvalidDataException("the snapshot is cut short");
        var body = bytes.AsSpan(..^8);
        if (MemoryMarshal.Read<ulong>(bytes.AsSpan(^8..)) != Checksum(body)) throw new InvalidDataException("the snapshot's checksum does not match");
        using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length, writable: false));
        try
        {
            ulong magic = r.ReadUInt64();
            if ((magic & MagicMask) != (Magic & MagicMask)) throw new InvalidDataException("not a snapshot of the rankings");
            if (magic != Magic) return false;     // of an earlier version of the server: written anew at the next snapshot
            if (r.ReadInt64() != database) return false;
            long seen = r.ReadInt64();
            var ever = new Dictionary<string, int?>();
            for (int n = r.ReadInt32(), i = 0; i < n; i++)
            {
                string game = r.ReadString();
                bool has = r.ReadBoolean();
                int best = r.ReadInt32();
                ever[game] = has ? best : null;
            }
            var indexes = new List<PlayerIndex>();
            for (int n = r.ReadInt32(), i = 0; i < n; i++)
            {
                var players = Read<Guid>(r, r.ReadInt32());
                var slots = Read<int>(r, r.ReadInt32());
                indexes.Add(PlayerIndex.Of(players, slots));
            }
            var days = new Dictionary<(string, string), Board>();
            var years = new Dictionary<(string, int), Board>();
            for (int n = r.ReadInt32(), i = 0; i < n; i++)
            {
                string game = r.ReadString(), key = r.ReadString();
                var index = indexes[r.ReadInt32()];
                int count = r.ReadInt32();
                var has = Read<ulong>(r, (count + 63) / 64);
                var best = Read<int>(r, count);
                var board = Board.Restore(index, ceiling, has, best);
                if (key.Length == 4) years[(game, int.Parse(key, System.Globalization.CultureInfo.InvariantCulture))] = board;
                else days[(game, key)] = board;
            }
            var held = new List<Leaderboard>();
            for (int n = r.ReadInt32(), i = 0; i < n; i++)
            {
                string name = r.ReadString();
                var players = Read<Guid>(r, r.ReadInt32());
                var index = PlayerIndex.Of(players, Read<int>(r, r.ReadInt32()));
                int count = r.ReadInt32();
                var has = Read<ulong>(r, (count + 63) / 64);
                var best = Read<int>(r, count);
                var top = new (Guid, int, long)[Math.Clamp(r.ReadInt32(), 0, topCount + 1)];
                for (int t = 0; t < top.Length; t++) top[t] = (new Guid(r.ReadBytes(16)), r.ReadInt32(), r.ReadInt64());
                if (held.Exists(b => b.Name == name)) throw new InvalidDataException($"the board {name} is there twice");
                held.Add(Leaderboard.Restore(name, topCount, Board.Restore(index, ceiling, has, best), top));
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("the snapshot has bytes after its end");
            Forget();
            foreach (var (k, v) in ever) _ever[k] = v;
            foreach (var (k, v) in days) _days[k] = v;
            foreach (var (k, v) in years) _years[k] = v;
            _seen = seen;
            boards = held;
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentOutOfRangeException or ArgumentException or OverflowException or FormatException)
        {
            throw new InvalidDataException("the snapshot is damaged", e);
        }
    }

    // An array of the next count values, read straight into it.
    private static T[] Read<T>(BinaryReader r, int count) where T : unmanaged
    {
        long size = (long)count * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        if (count < 0 || size > r.BaseStream.Length - r.BaseStream.Position) throw new EndOfStreamException();
        var values = new T[count];
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(values.AsSpan()));
        return values;
    }

    // A quick check over the words of the file: a snapshot cut short or changed is not taken up.
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 0x9E3779B97F4A7C15UL ^ (ulong)bytes.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) h = (h ^ w) * 0xFF51AFD7ED558CCDUL ^ (h >> 29);
        for (int i = words.Length * 8; i < bytes.Length; i++) h = (h ^ bytes[i]) * 0xC4CEB9FE1A85EC53UL;
        return h;
    }
}
