using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.UI;

namespace Kestrow.Gyre;

/// <summary>Builds the one game scene: play field, main screen, intro menu, windows, services and ads.</summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Registers the game scene on a host, with content from <paramref name="content"/>.</summary>
    public static void Register(GameHost host, ContentLibrary content, GameSetup setup)
    {
        host.Resources.AddLoader(content.Load);
        host.RegisterScene(Name, scene =>
        {
            var ctx = Build(scene, content, setup);
            setup.SceneBuilt?.Invoke(ctx);
        });
    }

    public static SceneContext Build(Scene scene, ContentLibrary content, GameSetup setup)
    {
        // Statics of the previous run's scene are cleared so a rebuilt scene starts clean.
        GameStatics.Reset();
        var config = BuildConfig.Parse(content.ReadText("build.json"), scene.Host.Log);
        var ctx = new SceneContext(scene, content, config, setup);
        scene.Host.Platform.PackageId = config.Get("packageId", scene.Host.Platform.PackageId);

        ctx.Managers = scene.Add(new SceneObject("Managers"));
        ctx.Managers.AddComponent<UIManager>().AdServices = ctx.Ads;
        ctx.Managers.AddComponent<AccessSettings>().Setup = setup.Access;

        PlayFieldBuilder.Build(ctx);

        var canvas = scene.Add(new SceneObject("Canvas", ui: true));
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        ctx.Canvas = canvas;

        MainScreenBuilder.Build(ctx);
        // The intro menu sits above the main screen; windows and overlays built after it sit above both.
        MainScreenBuilder.BuildIntro(ctx);
        LocalizationSceneBuilder.Build(ctx);
        MissionsSceneBuilder.Build(ctx);
        ServicesSceneBuilder.Build(ctx);
        AdsSceneBuilder.Build(ctx);
        return ctx;
    }
}
