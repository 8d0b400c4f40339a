using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

/// <summary>Builds the game on a platform: checks the content, lays out the scene and wires the controller.</summary>
public static class ZorniksGame
{
    /// <summary>
    /// Checks both catalogues (throwing <see cref="ContentException"/> before anything touches
    /// the store), builds the scene and returns the controller. Starting the scene
    /// (<c>platform.Scene.Start()</c>) runs the start-up. The player's choices go to
    /// <paramref name="keeper"/> (in memory when none is given).
    /// </summary>
    public static GameManager Create(GamePlatform platform, GameSettings? settings = null, IChoicesKeeper? keeper = null)
    {
        // One listing of the pictures serves both checks; the start-up plays the checked Russian
        // catalogue rather than reading it again.
        var pictures = new Pictures(platform.Resources);
        var russian = Catalogue.Load(platform.Resources, Catalogue.RussianFile, russian: true, pictures);
        Catalogue.Load(platform.Resources, Catalogue.EnglishFile, russian: false, pictures);
        var gm = new GameManager(platform, settings ?? new GameSettings(), keeper);
        gm.UseCheckedCatalogue(russian);
        SceneDescription.Build(platform.Scene, gm);
        return gm;
    }
}
