using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>The buttons of the play screens: an art image when the art exists, else a drawn icon or a coloured pill with a text.</summary>
internal static class PlayButtons
{
    public static Button IconButton(Node parent, string name, string? art, Sprite icon, Color32 iconColor)
    {
        var sprite = SpriteFactory.Art(art);
        var image = PlayNodes.Image(parent, name, sprite ?? icon, sprite is null ? iconColor : Color32.White, sliced: false, raycast: true);
        image.PreserveAspect = true;
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    public static Button TextButton(Node parent, string name, string text, Color32 color, float fontSize)
    {
        var image = PlayNodes.Image(parent, name, SpriteFactory.Pill, color, raycast: true);
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = PlayNodes.Label(image.Node, "Text", text, fontSize, Color32.White);
        label.Node.StretchInset(24, 8, 24, 8);
        PlayNodes.Fit(label, 20, (int)fontSize);
        return button;
    }
}
