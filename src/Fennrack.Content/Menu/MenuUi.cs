/*
 * Builds the menu's elements as game objects with components. Node, pinned at a point, and Fill,
 * stretched over its parent, create the bare element; Panel, Text, Icon, Button and Toggle add the
 * visible parts, and IconButton, Back and Close are set up on top of Button. A parent has to exist
 * before its children, so callers begin with Canvas and work inwards. Builders hand back the
 * component or object they made, which callers can keep to change it later.
 */
using System.Numerics;
using Fennrack.Engine.Core;
using Fennrack.Engine.Rendering;
using Fennrack.Engine.UI;

namespace Fennrack.Content.Menu;

/// <summary>Small builders for the menu's interface, so every panel, label and button shares one look.</summary>
internal static class MenuUi
{
    /// <summary>
    /// Shares of the parent's width and height, with y growing upwards. Node uses the value as
    /// pivot too, so offsets from a top or right edge must be negative to move inwards.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An element pinned at <paramref name="anchor"/> (its pivot too), offset by <paramref name="pos"/> canvas units.</summary>
    public static GameObject Node(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Anchor(anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return go;
    }

    public static GameObject Fill(string name, GameObject parent, float margin = 0f)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().Stretch(margin);
        return go;
    }

    public static Image Panel(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius = MenuStyle.PanelRadius)
    {
        var img = Node(name, parent, anchor, pos, size).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A dimmed full-screen backdrop that keeps clicks from reaching the menu below.</summary>
    public static Image Backdrop(string name, GameObject parent)
    {
        // Leaves RaycastTarget as it is, unlike Icon; turning it off here would let clicks
        // through.
        var img = Fill(name, parent).AddComponent<Image>();
        img.Color = MenuStyle.Dim;
        return img;
    }

    public static Label Text(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text,
        float fontSize = MenuStyle.BodyText, Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var label = Node(name, parent, anchor, pos, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        // The default is null because a Color held in a static field can't be a default parameter
        // value.
        label.Color = color ?? MenuStyle.Text;
        label.Alignment = align;
        label.Bold = bold;
        return label;
    }

    public static Image Icon(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, Sprite sprite)
    {
        var img = Node(name, parent, anchor, pos, size).AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        // In IconButton the picture lies over the button and must not take its press.
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A button: the accent fill for the one main action of a panel, a dark fill otherwise.</summary>
    public static Button Button(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text,
        Action? onClick, bool primary = false, float fontSize = MenuStyle.ButtonText)
    {
        var go = Node(name, parent, anchor, pos, size);
        var img = go.AddComponent<Image>();
        img.Color = primary ? MenuStyle.Accent : MenuStyle.Button;
        img.CornerRadius = MenuStyle.ButtonRadius;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        // Null is allowed, for callers that add their listener later.
        if (onClick is not null) button.OnClick.AddListener(onClick);
        // An empty text makes no label at all, so a caller that wants to fill it later must pass
        // some placeholder, as the run rows of the records screen do with a dash.
        if (text.Length > 0)
        {
            // Leaves 8 units free at each side of the text, so size.X has to be above 16.
            var label = Text(name + " Text", go, Center, Vector2.Zero, size - new Vector2(16, 0), text, fontSize,
                primary ? MenuStyle.AccentDark : MenuStyle.Text, TextAlign.MiddleCenter, bold: true);
            label.WordWrap = false;
        }
        return button;
    }

    /// <summary>A round icon button (sound, arrows, close).</summary>
    public static Button IconButton(string name, GameObject parent, Vector2 anchor, Vector2 pos, float size, Sprite? sprite, Action onClick, string text = "")
    {
        var button = Button(name, parent, anchor, pos, new Vector2(size, size), text, onClick);
        ((Image)button.TargetGraphic!).CornerRadius = size / 2f;
        // Close passes null and shows an X instead. The picture takes 62 % of the side: 48 would
        // give 29.76.
        if (sprite is not null) Icon(name + " Icon", button.GameObject, Center, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f), sprite);
        return button;
    }

    /// <summary>A setting button whose own image swaps between the off and on pictures.</summary>
    public static Button Toggle(string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, Action? onClick)
    {
        var go = Node(name, parent, anchor, pos, size);
        var img = go.AddComponent<Image>();
        // Starts in the off state; nothing here switches the picture, so the caller sets ToggleOn
        // or ToggleOff when the setting changes.
        img.Sprite = MenuArt.ToggleOff;
        // Slicing uses the sprite's 32 pixel borders, so the rounded corners keep their shape
        // while the middle stretches.
        img.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        var label = Text(name + " Text", go, Center, Vector2.Zero, size - new Vector2(16, 0), text, MenuStyle.ButtonText, MenuStyle.Text, TextAlign.MiddleCenter, bold: true);
        label.WordWrap = false;
        return button;
    }

    /// <summary>The panel's back button: tagged "Back" so the Escape key presses it.</summary>
    public static Button Back(string name, GameObject parent, Action onClick, string text = "BACK")
    {
        var b = Button(name, parent, BottomLeft, new Vector2(40, UIStyle.BannerHeight + 14), new Vector2(180, 56), text, onClick); // clear of a banner
        b.GameObject.Tag = "Back";
        return b;
    }

    /// <summary>A close button at the top right of a modal, tagged "Back".</summary>
    public static Button Close(string name, GameObject parent, Action onClick)
    {
        // Radius 24, half of 48, makes it round; the negative offsets pull it in from the corner.
        var b = IconButton(name, parent, TopRight, new Vector2(-16, -16), 48, null, onClick, "X");
        b.GameObject.Tag = "Back";
        return b;
    }

    /// <summary>
    /// Returns the object it was given, so a builder call can be wrapped in place; children can
    /// still be added while it is inactive.
    /// </summary>
    public static GameObject Hidden(GameObject go)
    {
        go.SetActive(false);
        return go;
    }
}
