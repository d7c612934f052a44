using LastDrop.Platform.Scenes;

namespace LastDrop;

/// <summary>The scene-data keys of the game's own components.</summary>
public static class GameComponents
{
    public static ComponentRegistry Register(ComponentRegistry registry) => registry;
}
