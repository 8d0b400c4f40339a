using Zorniks.Platform.Services;
namespace Zorniks.Platform.Headless;

/// <summary>Content held in memory: texts by name, and the names of the pictures and sounds that exist.</summary>
public sealed class MemoryResources : IResources
{
    public Dictionary<string, string> Texts { get; } = new();
    /// <summary>Picture names as the game asks for them, such as "Sprites/cook".</summary>
    public HashSet<string> Sprites { get; } = new();
    /// <summary>Sound names as the game asks for them, such as "Sounds/aplodis".</summary>
    public HashSet<string> Sounds { get; } = new();

    public string? LoadText(string name) => Texts.TryGetValue(name, out var t) ? t : null;
    public bool HasSprite(string name) => Sprites.Contains(name);
    public bool HasSound(string name) => Sounds.Contains(name);
    public string Describe(string name) => name;
}
