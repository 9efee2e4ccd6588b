using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>The buttons of the play screens, made by the toolkit's button factory.</summary>
internal static class PlayButtons
{
    public static Button IconButton(Node parent, string name, string? art, Sprite icon, Color32 iconColor) =>
        ButtonFactory.CreateArtOrIconButton(name, parent, art, icon, iconColor);

    public static Button TextButton(Node parent, string name, string text, Color32 color, float fontSize) =>
        ButtonFactory.CreateTextButton(name, parent, text, color, Color32.White, fontSize);
}
