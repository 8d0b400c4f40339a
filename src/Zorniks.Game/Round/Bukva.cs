using Zorniks.Platform.SceneTree;

namespace Zorniks.Game;

/// <summary>
/// The letter tile: on a keyboard key, on an answer slot, and on a cover square of the picture.
/// </summary>
public sealed partial class bukva : Component
{
    /// <summary>The controller, found when the tile starts.</summary>
    public GameManager GM = null!;
    /// <summary>The tile's letter label.</summary>
    public Label textbukv = null!;
    /// <summary>On a slot: the answer letter that belongs there.</summary>
    public char textbukv_display;
    /// <summary>On a slot: the position of the key whose letter it shows, or −1.</summary>
    public int index_bukva = -1;
    public int index_bukva_display;

    protected override void Start()
    {
        GM = Scene.Get(GameManager.ObjectName).Require<GameManager>();
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new bukva
    {
        Enabled = Enabled,
        GM = GM,
        textbukv = MapComponent(textbukv, map)!,
        textbukv_display = textbukv_display,
        index_bukva = index_bukva,
        index_bukva_display = index_bukva_display,
    };
}
