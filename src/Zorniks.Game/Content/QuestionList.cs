namespace Zorniks.Game.Content;

/// <summary>One level of the catalogue.</summary>
public sealed class QuestionList
{
    /// <summary>The answer word as written in the content.</summary>
    public string Question = "";
    /// <summary>Caption shown after the level hint; "vopros" stands for the answer.</summary>
    public string Insta = "";
    /// <summary>The clue under the picture while the level is played.</summary>
    public string Avtor = "";
    public string Kategori = "";
    /// <summary>The picture's name: sprite "Sprites/" + name, and the key of the level's progress.</summary>
    public string ImageFile = "";
    public string ImageFile2 = "";
    public float TimeOtvet;
    public int Views;
    public int Points;
    public object? image;
    public bool win;
}

/// <summary>A named sound effect of the scene.</summary>
public sealed class SoundList
{
    public string SoundName = "";
    /// <summary>Sound resource name, such as "Sounds/sfx_00".</summary>
    public string SoundFile = "";
}
