/*
 * Builds interface objects in code as a game object with a RectTransform, either placed by anchor,
 * size and offset or stretched, and then gives it a picture or a text. The localised label and the
 * button are put together from those same steps, adding the components that carry translation and
 * clicks. Nothing is kept between calls: each helper returns what it made, so the caller can go on
 * to restyle or wire it.
 */
using System.Numerics;
using Rebound.Platform;

namespace Rebound.Scenes;

/// <summary>Small helpers for building interface objects in code, in 1280×720 reference pixels.</summary>
public static class Ui
{
    public static readonly Color TextWhite = Color.white;
    public static readonly Color Outline = new(0.12f, 0.1f, 0.2f, 1f);
    public static readonly Color PanelTint = Color.white;
    /// <summary>
    /// An alpha of 0.55 lets 45% of the screen underneath show through when this is drawn as a
    /// plain fill.
    /// </summary>
    public static readonly Color Dim = new(0.05f, 0.04f, 0.12f, 0.55f);
    /// <summary>Nine-slice borders of the panel and button pictures, in their pixels (see content/sprites/sprites.json).</summary>
    public const int PanelBorder = 48, ButtonBorder = 44;

    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, size, offset);
        return o;
    }

    public static GameObject Fill(string name, Transform parent)
    {
        var o = new GameObject(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    public static Image Picture(GameObject o, string file, Color? tint = null)
    {
        var img = o.AddComponent<Image>();
        // A null file skips the sprite lookup and leaves the image without a sprite, which is how
        // the leaderboard makes its flat dimming layer from the tint alone.
        img.sprite = file == null ? null : Sprites.Get(file);
        img.color = tint ?? Color.white;
        return img;
    }

    public static Text Label(GameObject o, string text, float size, TextAlignment align = TextAlignment.Center, bool bold = true)
    {
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.bold = bold;
        t.outline = true;
        t.outlineColor = Outline;
        t.outlineWidth = 3f;
        // Colour and outline are not parameters; a caller that wants another colour sets it on the
        // returned text, as the leaderboard does for the player's own line.
        t.color = TextWhite;
        return t;
    }

    /// <summary>A label whose text follows the interface language, from the translation table.</summary>
    public static Text LocalisedLabel(string name, Transform parent, string textId, float size, Vector2 anchor, Vector2 box, Vector2 offset, TextAlignment align = TextAlignment.Center)
    {
        var o = Node(name, parent, anchor, box, offset);
        // The label starts with the English text; the LocaliseText added below is tied to it
        // through myText before Translations.Fill receives it.
        var t = Label(o, Translations.Get(textId, "English"), size, align);
        var lt = o.AddComponent<LocaliseText>();
        lt.myText = t;
        Translations.Fill(lt, textId);
        return t;
    }

    /// <summary>A button run by <see cref="ButtonHandler"/> (which acts by the object's name), with an optional localised caption.</summary>
    public static GameObject HandlerButton(string name, Transform parent, string picture, Vector2 anchor, Vector2 size, Vector2 offset, string captionId = null, float captionSize = 34f)
    {
        var o = Node(name, parent, anchor, size, offset);
        var img = Picture(o, picture);
        // Only paths that begin with exactly "ui/button", case included, are nine-sliced;
        // "ui/close.png" would stay unsliced. The picture must not be null here, although Picture
        // itself accepts null.
        if (picture.StartsWith("ui/button", StringComparison.Ordinal)) img.Sliced(ButtonBorder);
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        o.AddComponent<ButtonHandler>();
        if (captionId != null)
        {
            // The caption sits on a stretched child, so the button's own object keeps just the
            // image. Without a caption id no child is made.
            var cap = Fill("Label", o.transform);
            var t = Label(cap, Translations.Get(captionId, "English"), captionSize);
            var lt = cap.AddComponent<LocaliseText>();
            lt.myText = t;
            Translations.Fill(lt, captionId);
        }
        return o;
    }
}
