using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>The optional art of the map's level nodes, looked up once per screen; null where none ships.</summary>
internal sealed record MapNodeArt(Sprite? Boss, Sprite? Done, Sprite? Current, Sprite? Locked)
{
    public static MapNodeArt Load() =>
        new(SpriteFactory.Art("lvl_boss"), SpriteFactory.Art("lvl_done"), SpriteFactory.Art("lvl_current"), SpriteFactory.Art("lvl_locked"));

    public Sprite? For(LevelNodeState state, bool boss) =>
        boss ? Boss : state switch { LevelNodeState.Completed => Done, LevelNodeState.Active => Current, _ => Locked };
}
