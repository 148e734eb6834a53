using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Small builders for interface nodes, so a screen's builder reads top to bottom like the screen.</summary>
public static class Ui
{
    /// <summary>A root canvas filling the window.</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>An empty rectangle anchored at <paramref name="anchor"/> of its parent, its pivot at the same spot.</summary>
    public static SceneObject Node(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var o = new SceneObject(name, parent, active);
        o.AddComponent<RectTransform>(r =>
        {
            // With both anchors equal the node keeps a fixed size, and position runs from the
            // parent's anchor spot to the same spot of the node: TopRight with (-20, -10) leaves
            // 20 units free on the right and 10 above.
            r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
            r.SizeDelta = size;
        }).AnchoredPosition = position;
        return o;
    }

    /// <summary>A rectangle that fills its parent, inset on every side.</summary>
    public static SceneObject Fill(string name, SceneObject parent, float inset = 0, bool active = true)
    {
        var o = new SceneObject(name, parent, active);
        o.AddComponent<RectTransform>().Stretch(inset);
        return o;
    }

    public static Image Panel(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float radius = 14, bool active = true)
    {
        var o = Node(name, parent, anchor, position, size, active);
        return o.AddComponent<Image>(i =>
        {
            i.Color = color ?? Theme.Panel;
            i.CornerRadius = radius;
        });
    }

    public static Text Label(string name, SceneObject parent, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 28, TextAlign align = TextAlign.MiddleCenter, Color? color = null)
    {
        var o = Node(name, parent, anchor, position, size);
        return o.AddComponent<Text>(t =>
        {
            t.text = text;
            t.FontSize = fontSize;
            t.Alignment = align;
            t.Color = color ?? Theme.TextColor;
        });
    }

    /// <summary>A rounded button with a centred caption in a child named "Text".</summary>
    public static Button Button(string name, SceneObject parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float fontSize = 30)
    {
        var o = Node(name, parent, anchor, position, size);
        var image = o.AddComponent<Image>(i =>
        {
            i.Color = color ?? Theme.Accent;
            // Half the height caps the radius on low buttons: a height of 24 gives 12, a height of
            // 60 gives 16.
            i.CornerRadius = Math.Min(16, size.Y / 2);
        });
        // UINavigator finds a tab's label by the child name "Text", so renaming this child would
        // stop it colouring the caption of a button used as a tab.
        var label = new SceneObject("Text", o);
        label.AddComponent<RectTransform>().Stretch(6);
        label.AddComponent<Text>(t =>
        {
            t.text = caption;
            t.FontSize = fontSize;
            // The choice depends on whether a colour was passed, not on its brightness: the
            // default accent gets a dark caption, an explicit colour a light one, even if it
            // equals Theme.Accent.
            t.Color = color == null ? Theme.Backdrop : Theme.TextColor;
        });
        return o.AddComponent<Button>(b => b.TargetGraphic = image);
    }

    /// <summary>A one-line text field on a dark plate: the placeholder shows while it is empty, the typed text in a label named "Text".</summary>
    /// <remarks>The placeholder comes first, so code that writes a hint into the field's first label writes it there.</remarks>
    public static InputField TextField(string name, SceneObject parent, string placeholder, Vector2 anchor, Vector2 position, Vector2 size, int characterLimit)
    {
        var field = Panel(name, parent, anchor, position, size, Theme.Backdrop, 14);
        field.OutlineWidth = 2;
        field.OutlineColor = Theme.Line;
        var inner = new Vector2(size.X - 40, size.Y - 10);
        var hint = Label("Placeholder", field.SceneObject, placeholder, Center, Vector2.Zero, inner, 28, TextAlign.MiddleLeft, Theme.TextDim);
        var typed = Label("Text", field.SceneObject, string.Empty, Center, Vector2.Zero, inner, 28, TextAlign.MiddleLeft, Theme.TextColor);
        return field.SceneObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = typed;
            f.Placeholder = hint;
            f.CharacterLimit = characterLimit;
        });
    }

    /// <summary>A coloured picture made from a sprite.</summary>
    public static Image Icon(string name, SceneObject parent, Sprite sprite, Vector2 anchor, Vector2 position, float size, Color? tint = null)
    {
        var o = Node(name, parent, anchor, position, new Vector2(size, size));
        return o.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Color = tint ?? Color.White;
            // An icon takes no pointer hits, so one laid over a button does not block it.
            i.RaycastTarget = false;
        });
    }

    /// <summary>
    /// Values for the anchor parameters, as fractions of the parent with x to the right and y
    /// upwards, so y = 1 is the top edge.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 TopCenter = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 BottomCenter = new(0.5f, 0);
    public static readonly Vector2 LeftCenter = new(0, 0.5f);
    public static readonly Vector2 RightCenter = new(1, 0.5f);
}
