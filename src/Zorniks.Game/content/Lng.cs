/*
 * Two components keep an object's text or picture in the controller's language: Start looks the
 * controller up by name, then Update rewrites the Label or Image from the matching string. The
 * write is unconditional, so a changed Rus or Eng shows at the next Update, and text or a sprite
 * set directly is overwritten.
 */
using Zorniks.Platform;

namespace Zorniks.Game;

/// <summary>A fixed label of the scene in both languages; it follows the controller's language every frame.</summary>
public sealed class lng : Component
{
    private GameManager? GM;
    public string Rus = "";
    public string Eng = "";
    /// <summary>
    /// Stays -1 until an Update runs with a controller, which keeps "not applied yet" apart from
    /// English, 0.
    /// </summary>
    private int lngnow = -1;

    public lng() { }
    public lng(string rus, string eng) { Rus = rus; Eng = eng; }

    public int Applied => lngnow;

    protected override void Start() => GM = Scene.Find(GameManager.ObjectName)?.Get<GameManager>();

    public override void Update(float dt)
    {
        if (GM == null) return;
        var label = Owner.Get<Label>();
        if (label != null) label.Text = GM.lng != 0 ? Rus : Eng;
        lngnow = GM.lng;
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new lng(Rus, Eng) { Enabled = Enabled };
}

/// <summary>A fixed picture of the scene in both languages.</summary>
public sealed class lng_img : Component
{
    private GameManager? GM;
    public string Rus = "";
    public string Eng = "";
    private int lngnow = -1;

    public lng_img() { }
    public lng_img(string rus, string eng) { Rus = rus; Eng = eng; }

    public int Applied => lngnow;

    protected override void Start() => GM = Scene.Find(GameManager.ObjectName)?.Get<GameManager>();

    public override void Update(float dt)
    {
        if (GM == null) return;
        var img = Owner.Get<Image>();
        // Only 0 picks Eng; 1 or another nonzero value picks Rus.
        if (img != null) img.Sprite = GM.lng != 0 ? Rus : Eng;
        lngnow = GM.lng;
    }

    /// <summary>
    /// GM and lngnow are not carried over: the copy finds the controller in its own Start.
    /// </summary>
    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new lng_img(Rus, Eng) { Enabled = Enabled };
}
