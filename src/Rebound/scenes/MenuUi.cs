using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>The menu's building blocks: captioned buttons, icon tiles with their caption inside the tile, popups.</summary>
public static class MenuUi
{
    public const float TileWidthPx = 140, TileHeightPx = 138, TileIconPx = 92;
    public const float TileCaptionPx = 18;

    /// <summary>A button with a localised caption; <paramref name="onClick"/> runs after the click sound.</summary>
    public static GameObject TextButton(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, string captionId, float captionSize, Action onClick, string picture = "ui/button.png")
    {
        var o = Ui.Node(name, parent, anchor, size, offset);
        var img = Ui.Picture(o, picture).Sliced(Ui.ButtonBorder);
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        Caption(o.transform, captionId, captionSize);
        if (onClick != null) OnClick(b, onClick);
        return o;
    }

    public static void OnClick(Button b, Action action)
    {
        b.onClick.AddListener(() => AudioManager.instance?.PlayClick());
        b.onClick.AddListener(action);
    }

    /// <summary>A caption filling its button, with a little room at the sides.</summary>
    public static Text Caption(Transform button, string captionId, float size)
    {
        var cap = Ui.Node("Label", button, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var rt = cap.GetComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = new Vector2(-24, -8); rt.anchoredPosition = new Vector2(0, 4);
        var t = Ui.Label(cap, Translations.Get(captionId, "English"), size);
        Translations.Fill(cap.AddComponent<LocaliseText>(), captionId);
        return t;
    }

    /// <summary>
    /// A round icon with its caption underneath, both inside one pressable tile (the tile's clear backing catches
    /// the pointer). With <paramref name="byName"/> the tile acts through <see cref="ButtonHandler"/> by its name.
    /// </summary>
    public static GameObject IconTile(string name, Transform parent, Vector2 anchor, Vector2 offset, string icon, string captionId, Action onClick, bool byName = false)
    {
        var o = Ui.Node(name, parent, anchor, new Vector2(TileWidthPx, TileHeightPx), offset);
        Ui.Picture(o, null, new Color(1, 1, 1, 0));
        var iconObject = Ui.Node("Icon", o.transform, new Vector2(0.5f, 1), new Vector2(TileIconPx, TileIconPx), Vector2.Zero);
        var iconImage = Ui.Picture(iconObject, icon);
        iconImage.raycastTarget = false;
        var cap = Ui.Node("Label", o.transform, new Vector2(0.5f, 0), new Vector2(TileWidthPx, TileHeightPx - TileIconPx), Vector2.Zero);
        var t = Ui.Label(cap, Translations.Get(captionId, "English"), TileCaptionPx);
        t.outlineWidth = 2.5f;
        Translations.Fill(cap.AddComponent<LocaliseText>(), captionId);
        var b = o.AddComponent<Button>();
        b.targetGraphic = iconImage;
        if (byName) o.AddComponent<ButtonHandler>();
        if (onClick != null) OnClick(b, onClick);
        return o;
    }

    /// <summary>A full-screen dimmed layer that catches every stray click (and so holds the keyboard focus).</summary>
    public static GameObject Dimmed(string name, Transform parent)
    {
        var o = Ui.Fill(name, parent);
        Ui.Picture(o, null, Ui.Dim);
        return o;
    }

    public static GameObject Window(string name, Transform parent, Vector2 size, Vector2 offset = default)
    {
        var w = Ui.Node(name, parent, new Vector2(0.5f, 0.5f), size, offset);
        Ui.Picture(w, "ui/panel.png").Sliced(Ui.PanelBorder);
        return w;
    }

    /// <summary>A dark label for text on the cream panels.</summary>
    public static Text PanelText(string name, Transform parent, string textId, float size, Vector2 anchor, Vector2 box, Vector2 offset)
    {
        var t = Ui.LocalisedLabel(name, parent, textId, size, anchor, box, offset);
        return t;
    }

    public static RightToLeftMirror Mirror(GameObject o, Sprite mirrored = null)
    {
        var m = o.AddComponent<RightToLeftMirror>();
        m.mirroredSprite = mirrored;
        return m;
    }
}
