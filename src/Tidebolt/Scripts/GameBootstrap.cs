/*
 * Sets the game up from one entry point. AutoInit puts a GameBootstrap object in the scene unless
 * s_initialized or an existing GameManager shows that set-up is done. That object's Start checks
 * both again, sets the flag and calls DoSetup, which makes the managers before the screens and
 * then configures the camera.
 */
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;
using Tidebolt.Rules;
using Tidebolt.Scripts.Screens;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts;

/// <summary>Builds the long-lived managers, the screen object and the camera, once per program run.</summary>
public sealed class GameBootstrap : Component
{
    /// <summary>Half the view's height in world units: the water a run is played in.</summary>
    public const float CAMERA_HALF_HEIGHT = RunView.HALF_HEIGHT;
    public static readonly Color CameraColor = new(0.03f, 0.38f, 0.55f, 1f);

    private static readonly HostStatic<bool> s_initialized = new(() => false);

    /// <summary>Load hook: runs once after the first scene has loaded.</summary>
    public static void AutoInit()
    {
        // Assigned ahead of the early return, so the keys are set even when the managers already
        // exist.
        GameHost.Current.PressKeys = TideboltGame.SwimKeys;
        if (s_initialized.Value || GameManager.Instance is not null)
        {
            return;
        }
        new GameObject("_BootstrapFallback").AddComponent<GameBootstrap>();
    }

    protected override void Start()
    {
        // Another bootstrap may have finished between AutoInit and this Start; the latecomer then
        // destroys its own object instead of making a second set of managers.
        if (s_initialized.Value || GameManager.Instance is not null)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s_initialized.Value = true;
        DoSetup();
    }

    public static T MakeManager<T>()
        where T : Component, new() => new GameObject(typeof(T).Name).AddComponent<T>();

    private static void DoSetup()
    {
        // LeaderboardManager's Start subscribes to OnGameOver only if GameManager.Instance exists
        // by then; without it, no game over would post a score.
        MakeManager<GameManager>();
        MakeManager<ScoreManager>();
        MakeManager<RageCounter>();
        MakeManager<SoundManager>();
        MakeManager<AdsManager>();
        MakeManager<CoinManager>();
        MakeManager<ShopManager>();
        MakeManager<PauseManager>();
        MakeManager<DailyDiveManager>();
        MakeManager<LeaderboardManager>();
        MakeManager<RunHistory>();

        var screens = new GameObject("GameUI");
        screens.AddComponent<GameUI>();
        screens.AddComponent<ReefShopUI>();

        // A main camera already in the scene is reused, and the settings below override its own.
        var camera = Camera.Main;
        if (camera is null)
        {
            var go = new GameObject("Main Camera") { Tag = Camera.MAIN_TAG };
            camera = go.AddComponent<Camera>();
        }
        camera.Orthographic = true;
        camera.OrthographicSize = CAMERA_HALF_HEIGHT;
        camera.BackgroundColor = CameraColor;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
    }
}
