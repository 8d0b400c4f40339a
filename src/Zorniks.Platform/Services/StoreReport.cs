namespace Zorniks.Platform.Services;

/// <summary>What became of the saved game when it was read at start.</summary>
public enum StoreStart
{
    /// <summary>Read as it was, or there was none yet.</summary>
    Read,
    /// <summary>It could not be read and was kept aside; the backup serves.</summary>
    BackupUsed,
    /// <summary>Neither it nor its backup could be read; they were kept aside and a new game begins.</summary>
    NewGame,
}

/// <summary>A store that can say how its start went, for the one notice the player gets about it.</summary>
public interface IStoreReport
{
    StoreStart Start { get; }
}
