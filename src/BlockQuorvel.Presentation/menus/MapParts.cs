using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>The drawn pieces the adventure map is built of: outlined labels and discs.</summary>
internal static class MapParts
{
    /// <summary>A label with the map's dark outline and a soft shadow beneath it.</summary>
    public static Label Label(Node parent, string name, string? content, float size, Color32 color, float outline)
    {
        var label = TextFactory.Create(name, parent, content, size, color);
        label.SetOutline(AdventureMapScreen.OutlineDark, new Vector2(outline, -outline));
        label.SetShadow(Color32.FromFloats(0f, 0f, 0f, 0.35f), new Vector2(0, -2 - outline));
        return label;
    }

    /// <summary>A disc, drawn whole at any size: the caller sizes the image to the diameter.</summary>
    public static Image Circle(string name, Node parent, Color32 color)
    {
        var image = UiFactory.CreateImage(name, parent, color, SpriteFactory.Disc);
        image.Type = ImageType.Simple;
        return image;
    }
}
