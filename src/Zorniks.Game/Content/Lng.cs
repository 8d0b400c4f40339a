using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Content;

/// <summary>
/// A fixed part of the scene in both languages: every frame it shows <see cref="Rus"/> while the
/// controller's language is Russian and <see cref="Eng"/> otherwise.
/// </summary>
public abstract class LocalizedPart : Component
{
    private GameManager? GM;
    public string Rus = "";
    public string Eng = "";
    private int lngnow = -1;

    /// <summary>The language last shown (−1 before the first frame).</summary>
    public int Applied => lngnow;

    protected override void Start() => GM = Scene.Find(GameManager.ObjectName)?.Get<GameManager>();

    public override void Update(float dt)
    {
        if (GM == null) return;
        Show(GM.lng != 0 ? Rus : Eng);
        lngnow = GM.lng;
    }

    protected abstract void Show(string value);
}

/// <summary>A fixed label in both languages.</summary>
public sealed class lng : LocalizedPart
{
    public lng() { }
    public lng(string rus, string eng) { Rus = rus; Eng = eng; }

    protected override void Show(string value)
    {
        if (Owner.Get<Label>() is { } label) label.Text = value;
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new lng(Rus, Eng) { Enabled = Enabled };
}

/// <summary>A fixed picture in both languages (the values are sprite names).</summary>
public sealed class lng_img : LocalizedPart
{
    public lng_img() { }
    public lng_img(string rus, string eng) { Rus = rus; Eng = eng; }

    protected override void Show(string value)
    {
        if (Owner.Get<Image>() is { } img) img.Sprite = value;
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new lng_img(Rus, Eng) { Enabled = Enabled };
}
