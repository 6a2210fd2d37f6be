using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Loading;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;
using Tidebolt.Rules;
using Tidebolt.Scripts.Replays;
using Tidebolt.Scripts.Shop;

namespace Tidebolt.Scripts.Reef;

public sealed partial class ReefGameplayBootstrap
{
    /// <summary>Texture pixels per world unit of every sprite the world loads.</summary>
    public const float PPU = 1024f;

    public const string BACKGROUND_PATH = "Sprites/levels/scrolling_bg";
    public const string PEARL_PATH = "Sprites/pearl";
    public const string SAND_DOLLAR_PATH = "Sprites/sand_dollar";
    public const string CORAL_REEF_PATH = "Sprites/coral_reef";
    public const string DEFAULT_CHARACTER_PATH = "Sprites/characters/pip";
    public const string DEFAULT_SEAWEED_PATH = "Sprites/seaweed";

    public const float PIP_HEIGHT = 1.3f;
    public const float PIP_RADIUS = RunModel.FISH_RADIUS;
    public static readonly Vector3 PipStart = new(ReefLayout.PIP_X, RunModel.FISH_START_Y, 0f);

    private const float BACKGROUND_SPEED = 0.5f;
    private const float PICKUP_RADIUS = Pickups.RADIUS;
    public const float PEARL_SCALE = Pickups.PEARL_SCALE;
    public const float SAND_DOLLAR_SCALE = Pickups.SAND_DOLLAR_SCALE;

    /// <summary>
    /// Most column pieces and pickups of each kind alive at once, with room to spare: a column takes about 1.5 view
    /// widths to cross, and columns come 4.5 units apart whatever the speed, so no more than four are ever out.
    /// </summary>
    private const int LIVE_HAZARDS = 16;
    private const int LIVE_PICKUPS = 8;

    private GameObject? pip;
    private PipController? pipController;
    private GameObject? zoneGo;
    private GameObject? spawnerGo;
    private ReefHazardSpawner? spawner;
    private ScrollingBackground? bgScroller;
    private BubbleEmitter? bubbles;
    private RunRecorder? runRecorder;
    private GhostFish? ghost;
    private RunModel? run;

    // Kept from run to run, with room for what a run leaves behind: a run reset finds what to clear without allocating.
    private const int LEFTOVERS_ROOM = 64;
    private readonly List<Hazard> hazardsFound = new(LEFTOVERS_ROOM);
    private readonly List<PearlPickup> pearlsFound = new(LEFTOVERS_ROOM);
    private readonly List<SandDollarPickup> sandDollarsFound = new(LEFTOVERS_ROOM);
    private readonly List<BubbleMotion> bubblesFound = new(LEFTOVERS_ROOM);

    public GameObject? Pip => pip;
    public PipController? PipController => pipController;
    public GameObject? ZoneObject => zoneGo;
    public GameObject? SpawnerObject => spawnerGo;
    public ReefHazardSpawner? Spawner => spawner;
    public ScrollingBackground? Background => bgScroller;

    /// <summary>The fish that swims a recorded dive beside the player's in a day's dive.</summary>
    public GhostFish? Ghost => ghost;

    /// <summary>The seed of the current run's own random stream: every random draw of a run comes from it.</summary>
    public int RunSeed { get; private set; }

    /// <summary>The run's rules and state, which the world shows; made with the world.</summary>
    public RunModel? Run => run;

    /// <summary>A seed for the next run instead of a fresh one: a recorded run played again uses its own.</summary>
    internal int? NextRunSeed { get; set; }

    /// <summary>A recorded run whose flaps the next run takes instead of the player's presses.</summary>
    internal RunReplay? Replayed { get; set; }

    /// <summary>A sprite over the whole texture at the path, pivot at the centre, <see cref="PPU"/> pixels per unit; null if none.</summary>
    public static Sprite? LoadSprite(string path)
    {
        var tex = Resources.LoadTexture(path);
        return tex is null ? null : Sprite.Create(tex, new Rect(0f, 0f, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), PPU);
    }

    private static string CharacterPath() =>
        OrDefault(ShopManager.Instance is { } shop ? shop.GetEquippedCharacterSpritePath() : null, DEFAULT_CHARACTER_PATH);

    private static string SeaweedPath() =>
        OrDefault(ShopManager.Instance is { } shop ? shop.GetEquippedPowerbarSpritePath() : null, DEFAULT_SEAWEED_PATH);

    private static string OrDefault(string? path, string fallback) => string.IsNullOrEmpty(path) ? fallback : path;

    /// <summary>
    /// The equipped fish's picture, or a plain square when it is missing, so the fish is always seen. The sprite the
    /// fish shows already serves when it is over the same picture: a run start makes none while the fish is the same.
    /// </summary>
    private static Sprite FishSprite(Sprite? current = null)
    {
        var tex = Resources.LoadTexture(CharacterPath());
        if (tex is null)
        {
            return FallbackArt.Square(FallbackArt.PIP, FallbackArt.PipColor);
        }
        return current is not null && current.Texture == tex ? current : LoadSprite(CharacterPath())!;
    }

    /// <summary>The column art of the equipped seaweed style, or the default style's when that does not load.</summary>
    internal static Sprite? LoadKelpSprite(string seaweedPath)
    {
        var sprite = LoadSprite(seaweedPath);
        if (sprite is null && seaweedPath != DEFAULT_SEAWEED_PATH)
        {
            Log.Warn($"[ReefGameplay] Equipped seaweed path '{seaweedPath}' failed to load — falling back to {DEFAULT_SEAWEED_PATH}");
            sprite = LoadSprite(DEFAULT_SEAWEED_PATH);
        }
        return sprite;
    }

    /// <summary>Scales the fish so its picture is <see cref="PIP_HEIGHT"/> units tall and keeps its trigger at <see cref="PIP_RADIUS"/> world units.</summary>
    private static void FitPip(GameObject fish, Sprite sprite, CircleCollider? circle)
    {
        var s = PIP_HEIGHT / sprite.Size.Y;
        fish.Transform.LocalScale = new Vector3(s, s, 1f);
        if (circle is not null)
        {
            circle.Radius = s > 0.001f ? PIP_RADIUS / s : PIP_RADIUS;
        }
    }

    /// <summary>
    /// The run in the view the camera frames now, sharing the combo the display reads; made again only if the view
    /// has changed since.
    /// </summary>
    private RunModel RunInView()
    {
        var cam = Camera.Main;
        var view = new RunView(cam?.Aspect ?? GameHost.Current.Platform.ViewAspect, cam?.OrthographicSize ?? RunView.HALF_HEIGHT);
        if (run is null || run.View != view)
        {
            run = new RunModel(view, combo: PearlComboTracker.Combo);
            pipController?.Run = run;
            spawner?.Run = run;
            ReefZoneManager.Instance?.Run = run;
        }
        return run;
    }

    private void SetupReef()
    {
        if (LoadSprite(BACKGROUND_PATH) is { } bg)
        {
            bgScroller = new GameObject("ScrollingBg").AddComponent<ScrollingBackground>();
            bgScroller.Init(bg, BACKGROUND_SPEED, ReefLayout.BACKGROUND_ORDER);
        }

        bubbles = new GameObject("BubbleEmitter").AddComponent<BubbleEmitter>();
        bubbles.bubbleSprite = LoadSprite(PEARL_PATH);

        BuildPip();

        zoneGo = new GameObject("ReefZoneManager");
        zoneGo.AddComponent<ReefZoneManager>();
        spawnerGo = new GameObject("ReefHazardSpawner");
        spawner = spawnerGo.AddComponent<ReefHazardSpawner>();

        var seaweedPath = SeaweedPath();
        spawner.kelpSprite = LoadKelpSprite(seaweedPath);
        spawner.coralReefSprite = LoadSprite(CORAL_REEF_PATH);
        spawner.pearlSprite = LoadSprite(PEARL_PATH) ?? FallbackArt.Square(FallbackArt.PEARL, FallbackArt.PearlColor);
        spawner.sandDollarSprite = LoadSprite(SAND_DOLLAR_PATH) ?? FallbackArt.Square(FallbackArt.SAND_DOLLAR, FallbackArt.SandDollarColor);

        if (spawner.kelpSprite is null)
        {
            Log.Error($"[ReefGameplay] kelpSprite NULL (path='{seaweedPath}') — pipes will use green fallback.");
        }
        if (spawner.coralReefSprite is null)
        {
            Log.Error($"[ReefGameplay] coralReefSprite NULL (path='{CORAL_REEF_PATH}') — alt pipes will use green fallback.");
        }
        var kelp = spawner.kelpSprite is null ? "NULL" : "OK";
        var coral = spawner.coralReefSprite is null ? "NULL" : "OK";
        Log.Info($"[ReefGameplay] Sprites — kelp={kelp}, coral={coral}, seaweedPath='{seaweedPath}'");

        RunInView();

        spawner.hazardTemplate = BuildHazardTemplate();
        spawner.pearlTemplate = BuildPearlTemplate();
        spawner.sandDollarTemplate = BuildSandDollarTemplate();
        // Every clone a session of play asks for is made while the splash shows, so play itself makes none.
        GameObject.Reserve(spawner.hazardTemplate, LIVE_HAZARDS);
        GameObject.Reserve(spawner.pearlTemplate, LIVE_PICKUPS);
        GameObject.Reserve(spawner.sandDollarTemplate, LIVE_PICKUPS);

        runRecorder = new GameObject(nameof(RunRecorder)).AddComponent<RunRecorder>();
        ghost = new GameObject("Ghost").AddComponent<GhostFish>();
        ghost.Build();
    }

    private void BuildPip()
    {
        pip = new GameObject("Pip");
        pip.Transform.Position = PipStart;
        var sr = pip.AddComponent<SpriteRenderer>();
        sr.SortingOrder = ReefLayout.PIP_ORDER;
        sr.Sprite = FishSprite();
        sr.FlipX = true;
        var circle = pip.AddComponent<CircleCollider>();
        circle.IsTrigger = true;
        circle.Radius = PIP_RADIUS;
        if (sr.Sprite is not null)
        {
            FitPip(pip, sr.Sprite, circle);
        }
        var body = pip.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.GravityScale = 0f;
        body.Interpolate = true;
        pipController = pip.AddComponent<PipController>();
        pipController.spriteRenderer = sr;
    }

    private static GameObject BuildHazardTemplate()
    {
        var go = new GameObject("Hazard_Template");
        go.AddComponent<SpriteRenderer>().SortingOrder = ReefLayout.HAZARD_ORDER;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = Vector2.One;
        go.AddComponent<Hazard>();
        go.SetActive(false);
        return go;
    }

    private static GameObject BuildPearlTemplate() => BuildPickupTemplate<PearlPickup>("Pearl_Template", PEARL_SCALE);

    private static GameObject BuildSandDollarTemplate() => BuildPickupTemplate<SandDollarPickup>("SandDollar_Template", SAND_DOLLAR_SCALE);

    private static GameObject BuildPickupTemplate<T>(string name, float scale)
        where T : ReefPickup, new()
    {
        var go = new GameObject(name);
        go.AddComponent<SpriteRenderer>().SortingOrder = ReefLayout.PICKUP_ORDER;
        var circle = go.AddComponent<CircleCollider>();
        circle.IsTrigger = true;
        circle.Radius = PICKUP_RADIUS;
        go.AddComponent<T>();
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The run reset: clears the last run's leftovers and puts the world back to its start. The run draws from a
    /// random stream of its own, so that it can be played again from its seed and its input alone.
    /// </summary>
    private void OnGameStart()
    {
        // A run ranked online is played with the seed its ticket gave: for a day's dive, the day's waters at the
        // service, the same for every player. A dive without one plays the device's own waters of its day, whatever
        // the session's seed; a replayed run, its own seed.
        var daily = DailyDiveManager.Instance;
        var day = daily?.RunDay;
        var ticketSeed = NextRunSeed is null ? LeaderboardManager.Instance?.TakeRunSeed(day) : null;
        RunSeed = NextRunSeed ?? ticketSeed ?? (day is { } d ? DailyDive.SeedOf(d) : Rng.NextSeed());
        NextRunSeed = null;
        var model = RunInView();
        model.Begin(RunSeed, Time.GameStep);
        ClearColumns();
        DestroyAll(GameObject.Scene, bubblesFound);

        PutFishAtStart();
        if (pipController is not null)
        {
            pipController.Replayed = Replayed;
            pipController.Initialize();
        }
        ReefZoneManager.Instance?.ResetRun();
        spawner?.ResetRun();
        bgScroller?.ResetRun();
        bubbles?.ResetRun(RunSeed);
        PearlComboTracker.Reset();
        SoundManager.Instance?.StartMusic();
        AdsManager.Instance?.Initialize();
        Replayed = null;
        runRecorder?.Begin(model);
        ghost?.Begin(day is { } diveDay ? daily!.GhostFor(diveDay, RunSeed) : null, model);
    }

    /// <summary>
    /// Back on the menu the last run is gone from behind it: its columns and pickups go, and the fish is back at its
    /// start place, in the equipped fish's picture, idling there until the next run.
    /// </summary>
    private void OnMenu()
    {
        ClearColumns();
        PutFishAtStart();
        pipController?.Idle();
    }

    /// <summary>The last run's columns and pickups gone.</summary>
    private void ClearColumns()
    {
        var scene = GameObject.Scene;
        DestroyAll(scene, hazardsFound);
        DestroyAll(scene, pearlsFound);
        DestroyAll(scene, sandDollarsFound);
    }

    /// <summary>The fish at its start place, upright, in the equipped fish's picture, its trigger fitted to it.</summary>
    private void PutFishAtStart()
    {
        if (pipController is null)
        {
            return;
        }
        var fish = pipController.GameObject;
        fish.Transform.Position = PipStart;
        fish.Transform.Rotation = Quaternion.Identity;
        if (fish.GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.Sprite = FishSprite(sr.Sprite);
            sr.FlipX = true;
            if (sr.Sprite is not null)
            {
                FitPip(fish, sr.Sprite, fish.GetComponent<CircleCollider>());
            }
        }
    }

    private static void DestroyAll<T>(Scene scene, List<T> found)
        where T : Component
    {
        scene.FindAll(found);
        foreach (var c in found)
        {
            GameObject.Destroy(c.GameObject);
        }
        found.Clear();
    }
}
