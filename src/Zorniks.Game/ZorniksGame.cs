using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform;

namespace Zorniks.Game;

/// <summary>Builds the game on a platform: checks the content, lays out the scene and wires the controller.</summary>
public static class ZorniksGame
{
    /// <summary>
    /// Checks both catalogues (throwing <see cref="ContentException"/> before anything touches
    /// the store), builds the scene and returns the controller. Starting the scene
    /// (<c>platform.Scene.Start()</c>) runs the start-up.
    /// </summary>
    public static GameManager Create(GamePlatform platform, GameSettings? settings = null)
    {
        Catalogue.Load(platform.Resources, Catalogue.RussianFile, russian: true);
        Catalogue.Load(platform.Resources, Catalogue.EnglishFile, russian: false);
        var gm = new GameManager(platform, settings ?? new GameSettings());
        SceneDescription.Build(platform.Scene, gm);
        return gm;
    }
}
