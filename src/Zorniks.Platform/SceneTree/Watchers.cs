using Zorniks.Platform.Headless;
namespace Zorniks.Platform.SceneTree;

/// <summary>Shows a number of the game's state in a label, every frame.</summary>
public sealed class ShowNumber(Label label, Func<int> value) : Component
{
    public override void Update(float dt)
    {
        var text = value().ToString();
        if (label.Text != text) label.Text = text;
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new ShowNumber(MapComponent(label, map)!, value);
}

/// <summary>Keeps its object's button out of reach while a condition holds.</summary>
public sealed class ButtonIdleWhile(Func<bool> busy) : Component
{
    public override void Update(float dt)
    {
        var b = Owner.Get<Button>();
        if (b != null) b.Interactable = !busy();
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new ButtonIdleWhile(busy);
}

/// <summary>Shows its object's image, and a label's object, only while that label has text.</summary>
public sealed class ShowWhenText(SceneObject labelObject) : Component
{
    public override void Update(float dt)
    {
        var img = Owner.Get<Image>();
        var label = labelObject.Get<Label>();
        bool show = label != null && label.Text.Length > 0;
        if (img != null) img.Enabled = show;
        labelObject.SetActive(show);
    }

    public override Component CloneFor(Func<SceneObject, SceneObject> map) => new ShowWhenText(map(labelObject));
}
